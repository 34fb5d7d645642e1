using Orvix.Lua;
using Runtime;
using Shell.Tests.App;
using Shell.Tests.resources;

namespace Shell.Tests.lua;

/// <summary>A fresh Lua engine and a throw-away key set per test; scripts go into a real "luascripts.orvix3d".</summary>
public abstract class LuaTestBase : ShellEngineTestBase
{
    protected LuaTestBase(string mode = LuaModes.Signature)
    {
        LoadConfig(isOpenUpgrade: false);
        LuaEngine.Shutdown();
        Keys = new TestScriptKeys(mode);
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
    }

    internal TestScriptKeys Keys { get; }

    protected LuaEnv Env => LuaEngine.LuaEnv ?? throw new InvalidOperationException("the Lua environment was not created");

    public override void Dispose()
    {
        LuaEngine.Shutdown();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        Keys.Dispose();
        base.Dispose();
    }

    /// <summary>Writes the script bundle: each entry is a full asset name below the script root and its stored bytes.</summary>
    protected void WriteScripts(params (string Asset, byte[] Stored)[] scripts) =>
        BundleFiles.WriteBytes(StreamingRoot, LuaEngine.ScriptBundleName, [.. scripts.Select(s => (LuaEngine.fullLuaDir + s.Asset, s.Stored))]);

    /// <summary>The stored form of a script as the content builder writes it.</summary>
    protected byte[] Protected(string source) => Keys.Protect(source);

    /// <summary>Runs the start-up task to its end.</summary>
    protected void Initilize()
    {
        var task = ResourceModule.Instance.StartTask(LuaEngine.Initilize());
        StepUntil(() => task.IsDone);
    }

    /// <summary>Loads the script bundle as the start-up does, without running "main".</summary>
    protected void UseScriptBundle()
    {
        LuaEngine.InitLuaEnv();
        var loader = AssetBundleManager.LoadAssetBundle(LuaEngine.ScriptBundleName, null, LoaderMode.Async)!;
        StepUntil(() => loader.IsCompleted);
        Assert.True(loader.IsSuccess);
        LuaEngine.luaBundle = loader.LoadedAssetBundle;
    }

    protected T? Global<T>(string name) => Env.GetGlobal<T>(name);
}
