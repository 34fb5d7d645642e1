using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Runtime;

namespace Shell.Tests.Platform;

public sealed class NativeInterfaceTests : PlatformTestBase
{
    private const string Utils = NativeInterface.ConvenientUtilsClass;

    [Fact]
    public void Calls_reach_the_device_classes_with_the_activity_and_arguments_in_order()
    {
        NativeInterface.VibretePhone(3, 250);
        NativeInterface.FullPackageUpdate("https://example.test/full.apk");
        NativeInterface.ShowAlertDialogOK("标题", "内容", "确定", null);
        NativeInterface.ShowAlertDialogOKAndCancel("t", "c", "yes", null, "no", null);

        var calls = Java.Calls.ToList();
        Assert.Equal(["vibratePhone", "downloadAndInstallApk", "showAlertDialogOK", "showAlertDialogOKAndCancel"],
            calls.Select(c => c.Member));
        Assert.All(calls, c => Assert.Equal(Utils, c.Class));
        // The activity is the first argument of each of these calls, so the caller's own arguments
        // start at index 1.
        Assert.All(calls, c => Assert.Equal(JavaActivity.ClassName, Assert.IsType<JavaObject>(c.Args[0]).ClassName));
        Assert.Equal([3, 250], calls[0].Args[1..]);
        Assert.Equal("https://example.test/full.apk", calls[1].Args[1]);
        Assert.Equal(["标题", "内容", "确定"], calls[2].Args[1..4]);
        // The callback passed above was null, yet Java still gets a listener object that
        // implements its click interface.
        Assert.True(Assert.IsType<AlertDialogClick>(calls[2].Args[4]).Implements("android.content.DialogInterface$OnClickListener"));
        Assert.Equal("yes", calls[3].Args[3]);
        Assert.IsType<AlertDialogClick>(calls[3].Args[4]);
        Assert.Equal("no", calls[3].Args[5]);
        // Each button needs a listener of its own, or a click could not be told apart from one on
        // the other button.
        Assert.NotSame(calls[3].Args[4], Assert.IsType<AlertDialogClick>(calls[3].Args[6]));
    }

    [Fact]
    public void Language_country_and_cutout_come_from_java_and_the_width_never_does()
    {
        Java.Answer(Utils + ".getLanguage", "zh_TW_#Hant").Answer(Utils + ".getCountry", "TW")
            .Answer(NativeInterface.NotchClass + ".getHeight", "88.5");

        Assert.Equal("zh_TW_#Hant", NativeInterface.GetLanguage());
        Assert.Equal("TW", NativeInterface.GetCountry());
        // Java answers the height as text, so "88.5" has to be parsed into a float.
        Assert.Equal(88.5f, NativeInterface.GetNotchHeight());
        // Counted before the width is asked for, so the equal count afterwards proves that the
        // zero came without a Java call.
        var calls = Java.Calls.Count;
        Assert.Equal(0f, NativeInterface.GetNotchWidth());
        Assert.Equal(calls, Java.Calls.Count);
        Assert.Empty(Java.CallsTo("getLanguage")[0].Args);
    }

    /// <summary>
    /// Null and empty text are treated alike: both mean that Java has no identifier, and the
    /// engine's own is used.
    /// </summary>
    [Theory]
    [InlineData("", "engine-id")]
    [InlineData(null, "engine-id")]
    [InlineData("java-id", "java-id")]
    public void The_device_identifier_falls_back_to_the_engine_when_java_gives_none(string? fromJava, string expected)
    {
        Java.Answer(Utils + ".getDeviceIdentifier", fromJava);
        Assert.Equal(expected, NativeInterface.GetDeviceIdentifier());
    }

    [Fact]
    public void Picking_and_saving_images_go_to_the_select_image_feature_with_a_proxy()
    {
        NativeInterface.PickImageFromPhotoLibrary(80, (_, _, _) => { });
        var tex = new Texture2D(2, 2);
        NativeInterface.SaveImagePhotoLibrary(tex, _ => { });

        Assert.Equal("VantoSDKSelectImage", Java.CallsTo("GetVantoSDK")[0].Args[0]);
        var select = Java.CallsTo("select").Single();
        Assert.Equal("feature:VantoSDKSelectImage", select.Class);
        // The number 80 crosses the bridge as text, not as an integer.
        Assert.Equal("80", select.Args[0]);
        Assert.NotNull(Assert.IsType<VantoSelectCallbackProxy>(select.Args[1])._pickImageCallback);

        var save = Java.CallsTo("saveImage").Single();
        // The texture travels as PNG bytes in Base64, so decoding the argument must give the same
        // bytes as encoding the texture here.
        var png = Convert.FromBase64String(Assert.IsType<string>(save.Args[0]));
        Assert.Equal(tex.EncodeToPNG(), png);
        Assert.Equal(string.Empty, save.Args[1]);
        Assert.NotNull(Assert.IsType<VantoSelectCallbackProxy>(save.Args[2])._saveImageCallback);
    }

    [Fact]
    public void Saving_without_a_texture_answers_minus_99_at_once_without_java()
    {
        var codes = new List<int>();
        NativeInterface.SaveImagePhotoLibrary(null, codes.Add);
        // A destroyed texture is still a non-null C# reference, but it has to be refused just like
        // null.
        var destroyed = new Texture2D(1, 1);
        EngineObject.DestroyImmediate(destroyed);
        NativeInterface.SaveImagePhotoLibrary(destroyed, codes.Add);
        NativeInterface.SaveImagePhotoLibrary(null, null);

        // No frame is stepped before this check, so the callbacks must have run inside the calls.
        // The third call had no callback and must simply return, which leaves two codes.
        Assert.Equal([-99, -99], codes);
        Assert.Empty(Java.Calls);
    }

    [Fact]
    public void The_clipboard_is_the_engines_and_no_java_call()
    {
        NativeInterface.CopyToClippingBoard("房间号 123456");
        // Read back from the engine's clipboard, so the text must arrive there unchanged,
        // including its non-ASCII characters.
        Assert.Equal("房间号 123456", Clipboard.text);
        Assert.Empty(Java.Calls);
    }
}
