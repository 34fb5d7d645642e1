/*
 * Puts a RecordingJava behind the Java classes the platform code uses, clearing static state
 * before and after each test so that nothing carries over.
 */
using Orvix.Device;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>A fresh engine whose Java classes are all served by one recorder.</summary>
public abstract class PlatformTestBase : ShellEngineTestBase
{
    protected PlatformTestBase()
    {
        JavaRegistry.Reset();
        Android_PlatformTools.ResetForTests();
        SystemInfo.deviceUniqueIdentifier = "engine-id";
        Java.Serve(NativeInterface.ConvenientUtilsClass, NativeInterface.NotchClass, NativeInterface.VantoSDKClass,
            Android_PlatformTools.ZELKToolsClass);
        Java.Answer(NativeInterface.NotchClass + ".getInstance", _ => Java.ObjectOf(NativeInterface.NotchClass));
        Java.Answer(NativeInterface.VantoSDKClass + ".getInstance", _ => Java.ObjectOf(NativeInterface.VantoSDKClass));
        // Names the object after the requested feature, so asking for "VantoSDKPayTypeIAP" records
        // later calls under "feature:VantoSDKPayTypeIAP", which tests use to tell features apart.
        Java.Answer(NativeInterface.VantoSDKClass + ".GetVantoSDK", args => Java.ObjectOf("feature:" + args[0]));
    }

    protected RecordingJava Java { get; } = new();

    public override void Dispose()
    {
        JavaRegistry.Reset();
        Android_PlatformTools.ResetForTests();
        SystemInfo.Reset();
        Clipboard.Reset();
        base.Dispose();
    }
}
