/*
 * Runs AppMain's whole preload against bundles written to disk, then checks what reaches Lua
 * afterwards. The constructor lays out the script bundle, the language catalogues and the
 * manifest, and a fake device answers the language query. StartMain creates AppMain and steps
 * frames until it reports the preload done, so stored preferences and extra handlers must be in
 * place before that call. The order is observed from two sides: a language-switch handler notes
 * what is loaded at that moment, and the Lua script notes the language it started in.
 */
using Orvix;
using Orvix.Device;
using Runtime;
using Shell.Tests.lua;
using Shell.Tests.Platform;
using Shell.Tests.resources;

namespace Shell.Tests.App;

/// <summary>The preload over real bundles: manifest, language, Lua start-up, in that order; then low memory reaches Lua.</summary>
public sealed class AppMainPreloadTests : LuaTestBase
{
    /// <summary>
    /// The script keeps events as "name=parameter" in a global table that LuaEvents reads back. It
    /// copies the language as it starts, so started_in shows whether the language had been chosen
    /// before Lua ran.
    /// </summary>
    private const string MainScript = """
        _G.events = {}
        function _G.on_handle_internal_event(name, parameter) _G.events[#_G.events + 1] = name .. '=' .. parameter end
        _G.started_in = CS.Runtime.LocalizationManager.Instance.CurrentLanguage
        """;

    private readonly RecordingJava device = new();
    private readonly List<string> order = [];

    public AppMainPreloadTests()
    {
        LocalizationManager.Instance.ResetForTests();
        JavaRegistry.Reset();
        // The device answers with language and region, "kr_KR", of which the tests expect just
        // "kr" to be used and stored.
        device.Serve(NativeInterface.ConvenientUtilsClass).Answer(NativeInterface.ConvenientUtilsClass + ".getLanguage", "kr_KR");
        WriteScripts(("main.lua.bytes", Protected(MainScript)));
        BundleFiles.WriteBytes(StreamingRoot, LocalizationManager.LanguageBundleName,
            ("en.mo.bytes", MoWriter.Write([new("开始", "Start")])), ("kr.mo.bytes", MoWriter.Write([new("开始", "시작")])));
        // The manifest names both bundles with empty dependency lists, so loading one pulls in no
        // other.
        BundleFiles.WriteManifest(StreamingRoot, (LuaEngine.ScriptBundleName, []), (LocalizationManager.LanguageBundleName, []));
        // The handler records the state at the instant of the switch; reading it after the preload
        // would show everything loaded and prove nothing about the order.
        LocalizationManager.Instance.onSwitchLanguage += code =>
            order.Add($"switch {code}, manifest {(AssetBundleLoader.Manifest is null ? "missing" : "loaded")}, lua {(LuaEngine.LuaEnv is null ? "absent" : "present")}");
    }

    public override void Dispose()
    {
        AppMain.Singleton = null;
        LocalizationManager.Instance.ResetForTests();
        JavaRegistry.Reset();
        base.Dispose();
    }

    private AppMain StartMain()
    {
        var main = new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        // The preload spreads over several frames, so frames are stepped until it reports that it
        // is done.
        StepUntil(() => main.IsPreloaded);
        return main;
    }

    /// <summary>
    /// A missing table is read as no events, so callers can compare without a null check.
    /// </summary>
    private string[] LuaEvents() => [.. Global<string[]>("events") ?? []];

    [Fact]
    public void A_stored_language_loads_its_catalogue_before_lua_starts_without_asking_the_device()
    {
        PlayerPrefs.SetString(LocalizationManager.KEY_FIRST_LANGUAGE, "en");

        StartMain();

        Assert.Equal(["switch en, manifest loaded, lua absent"], order);
        Assert.Equal("en", Global<string>("started_in"));
        Assert.Equal("Start", LocalizationManager.Instance.Get("开始"));
        // A stored choice comes first: the device would have answered "kr_KR", but it must not
        // even be asked.
        Assert.Empty(device.CallsTo("getLanguage"));
        Assert.Contains(Captured.Entries, e => e.Message == "<color=green>historyLanguage:en</color>");
    }

    [Fact]
    public void Without_a_stored_language_the_device_decides_and_the_choice_is_remembered()
    {
        StartMain();

        Assert.Single(device.CallsTo("getLanguage"));
        Assert.Equal(["switch kr, manifest loaded, lua absent"], order);
        // The choice is stored under the same key that the preload reads first, so a later start
        // takes the path of a stored language.
        Assert.Equal("kr", PlayerPrefs.GetString(LocalizationManager.KEY_FIRST_LANGUAGE));
        Assert.Equal("시작", LocalizationManager.Instance.Get("开始"));
    }

    [Fact]
    public void Low_memory_reaches_lua_only_after_the_preload_and_open_url_passes_the_url_unchanged()
    {
        // This raises low memory in the middle of the preload, when the language switches and Lua
        // doesn't exist yet. The warning must be dropped, not kept and delivered later.
        LocalizationManager.Instance.onSwitchLanguage += _ => Application.NotifyLowMemory();
        var main = StartMain();
        Assert.DoesNotContain(FiredEvents, e => e.Event == InternalEvents.E_Sys_LowMemoryWarning);

        Application.NotifyLowMemory();
        // The address holds both a plain space and "%20"; both must arrive as they are, which
        // shows that it is neither encoded nor decoded on the way.
        main.OnOpenURL("orvix://room/123?invite=a b&x=%20");

        Assert.Contains("E_Sys_LowMemoryWarning=", LuaEvents());
        Assert.Contains("E_Sys_OpenURL=orvix://room/123?invite=a b&x=%20", LuaEvents());

        // Destroyed, it stops listening.
        EngineObject.DestroyImmediate(main.sceneObject);
        var before = LuaEvents().Length;
        Application.NotifyLowMemory();
        Assert.Equal(before, LuaEvents().Length);
    }

    /// <summary>
    /// No frame is stepped, so the preload hasn't started Lua; the call must return quietly and
    /// must not create the Lua environment itself.
    /// </summary>
    [Fact]
    public void Open_url_before_lua_exists_does_nothing()
    {
        LuaEngine.Shutdown();
        var main = new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        main.OnOpenURL("orvix://x");
        Assert.Null(LuaEngine.LuaEnv);
    }
}
