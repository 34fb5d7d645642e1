/*
 * Tests the component that runs a Lua script in its own environment: lookup of names, injections,
 * lifecycle calls, the script check, collection steps and clean-up. Most tests go through Create,
 * which prepares an inactive node and then activates it, and that activation compiles and runs the
 * script. Results are read back from Lua globals, from ScriptEnv or from the captured errors. The
 * Lua environment has to exist before a behaviour is activated, so the constructor sets it up
 * first.
 */
using Orvix;
using Orvix.Assets;
using Orvix.Lua;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>The Lua behaviour's private environment, its injections and the notifications it hands to the script.</summary>
public sealed class LuaBehaviourTests : LuaTestBase
{
    public LuaBehaviourTests()
    {
        LuaEngine.InitLuaEnv();
        // Both values are static and shared by all behaviours, so they are cleared to keep one
        // test's count out of the next.
        LuaBehaviour.lastGCTime = 0;
        LuaBehaviour.CollectionSteps = 0;
    }

    [Fact]
    public void A_script_with_only_update_gets_it_every_frame_and_nothing_else()
    {
        Env.DoString("calls = {}");
        Create("function update() calls[#calls + 1] = 'update' end");
        Step(3);
        using var calls = Global<LuaTable>("calls")!;
        // Three steps give three entries, so activation itself does not call update.
        Assert.Equal(3, calls.Length);
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal("update", calls.Get<string>(i)));
    }

    [Fact]
    public void Lifecycle_notifications_reach_the_script_and_globals_stand_in_for_missing_ones()
    {
        // The panel script defines no start of its own, so the lookup falls through to this global
        // one.
        Env.DoString("log = {} function start() log[#log + 1] = 'global start' end");
        var behaviour = Create("""
            local function add(s) log[#log + 1] = s end
            function awake() add('awake') end
            function onEnable() add('enable') end
            function onDisable() add('disable') end
            function onApplicationFocus(f) add('focus ' .. tostring(f)) end
            function onApplicationPause(p) add('pause ' .. tostring(p)) end
            function onDestroy() add('destroy') end
            """);
        Step();
        behaviour.enabled = false;
        behaviour.enabled = true;
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        EngineObject.DestroyImmediate(behaviour.sceneObject);
        using var log = Global<LuaTable>("log")!;
        // Activation gives awake and enable, and start waits for the first Step. Destroying the
        // node disables the behaviour before the destroy call, hence the second "disable".
        Assert.Equal(
            ["awake", "enable", "global start", "disable", "enable", "focus false", "pause true", "disable", "destroy"],
            Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)));
    }

    [Fact]
    public void Script_names_stay_private_and_injections_are_set_after_self()
    {
        var label = new SceneObject("Label");
        // An injection named "self" wins over the behaviour itself because injections are set
        // later. Plain assignments stay in the private environment, and writing through _G is what
        // reaches the globals.
        var behaviour = Create(
            "mine = 1 seen_self = self seen_title = title _G.leaked = (mine ~= nil)",
            injections: [new() { name = "self", value = label, type = LuaOrvixType.SceneObject }, new() { name = "title", value = label.transform, type = LuaOrvixType.Transform }]);
        Assert.Null(Global<object>("mine"));
        Assert.True(Global<bool>("leaked"));
        Assert.Same(label, behaviour.ScriptEnv!.Get<object>("seen_self"));
        Assert.Same(label.transform, behaviour.ScriptEnv.Get<object>("seen_title"));

        var plain = Create("me = self");
        Assert.Same(plain, plain.ScriptEnv!.Get<object>("me"));
    }

    [Fact]
    public void A_layout_fills_the_injections_before_the_script_runs()
    {
        const string layout = """
            { "name": "Panel", "components": [
                { "type": "Runtime.LuaBehaviour", "fields": {
                    "luaScriptAsset": { "asset": "ui/panel.lua" },
                    "injections": [ { "name": "title", "value": { "ref": "Title" }, "type": "SceneObject" },
                                    { "name": "kind", "type": "Text" } ] } } ],
              "children": [ { "name": "Title" } ] }
            """;
        // The asset's name must equal the path in the layout, since OneAsset resolves by that
        // name.
        var script = new TextAsset(Protected("_G.seen = title.name .. '/' .. tostring(kind)"), "ui/panel.lua");
        var root = LayoutSerializer.Load(layout, "ui/panel.json", assets: new OneAsset(script));
        var behaviour = root.GetComponent<LuaBehaviour>()!;
        Assert.Equal(LuaOrvixType.SceneObject, behaviour.injections[0].type);
        // The "kind" injection has no value in the layout, so the script sees nil.
        Assert.Equal("Title/nil", Global<string>("seen"));
    }

    /// <summary>
    /// Inline text is refused whether the asset field is absent or explicitly null.
    /// </summary>
    [Theory]
    [InlineData("""{ "luaScript": "os.execute('touch pwned') _G.ran = true" }""")]
    [InlineData("""{ "luaScript": "_G.ran = true", "luaScriptAsset": null }""")]
    public void Script_text_written_into_a_layout_is_refused(string fields)
    {
        var layout = $$"""{ "name": "Panel", "components": [ { "type": "Runtime.LuaBehaviour", "fields": {{fields}} } ] }""";
        LayoutSerializer.Load(layout, "downloaded/panel.json");
        // The global is still unset, so the refusal came before any of the text ran.
        Assert.Null(Global<object>("ran"));
        Assert.Contains(Errors, e => e.Contains("script \"Panel/LuaScript\" was refused", StringComparison.Ordinal)
            && e.Contains("not signed", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_set_on_the_field_after_a_checked_script_is_refused_too()
    {
        var behaviour = Create("_G.first = true");
        behaviour.luaScript = "_G.second = true";
        // Called directly, Compile throws to its caller; the refusals met during activation or
        // loading are looked for in Errors instead.
        Assert.Throws<ScriptRejectedException>(behaviour.Compile);
        Assert.True(Global<bool>("first"));
        Assert.Null(Global<object>("second"));
    }

    [Fact]
    public void A_script_asset_replaces_the_text_and_passes_the_script_check()
    {
        var asset = new TextAsset(Protected("_G.from = 'asset'"), "panel.lua");
        Create("_G.from = 'text'", asset: asset);
        Assert.Equal("asset", Global<string>("from"));

        // This asset is encrypted with Keys.Encrypt instead of being built by Protected, and the
        // check refuses it.
        var forged = new TextAsset(Keys.Encrypt("_G.from = 'forged'"), "forged.lua");
        Create("_G.from = 'text'", asset: forged);
        // The value left by the first behaviour shows that neither the forged script nor the plain
        // text ran; a refused asset does not fall back to luaScript.
        Assert.Equal("asset", Global<string>("from"));
        Assert.Contains(Errors, e => e.Contains("script \"forged.lua\" was refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_instances_share_one_collection_step_per_second()
    {
        Create("function update() end");
        Create(null);
        for (var i = 0; i < 60 * 3; i++)
        {
            Step();
        }

        // The loop makes 180 steps, three seconds at 60 a second. Separate timers for the two
        // behaviours would give about twice as many collection steps.
        Assert.InRange(LuaBehaviour.CollectionSteps, 2, 3);
    }

    [Fact]
    public void Destruction_releases_the_environment_and_its_handles()
    {
        // The count is taken before creation, so returning to it shows that each handle the
        // behaviour took was released.
        var before = Env.HandleCount;
        var behaviour = Create("function update() end function onDestroy() end function start() end");
        Assert.True(Env.HandleCount > before);
        EngineObject.DestroyImmediate(behaviour.sceneObject);
        Assert.Equal(before, Env.HandleCount);
        Assert.Null(behaviour.ScriptEnv);
    }

    [Fact]
    public void Script_errors_reach_the_engine_and_leave_the_handles_unread()
    {
        // This global update would be picked up by lookup if the failed script's handles were
        // still read, so a count of 0 shows that they were not.
        Env.DoString("calls = 0 function update() calls = calls + 1 end");
        Create("error('broken panel')");
        Assert.Contains(Errors, e => e.Contains("broken panel", StringComparison.Ordinal));
        Step(2);
        Assert.Equal(0, Global<int>("calls"));
    }

    [Fact]
    public void Created_before_the_environment_exists_it_fails_with_a_clear_error()
    {
        // Undoes the set-up done in the constructor, so the behaviour is activated with no
        // environment.
        LuaEngine.Shutdown();
        Create("x = 1");
        Assert.Contains(Errors, e => e.Contains("before the Lua environment exists", StringComparison.Ordinal));
    }

    /// <summary>
    /// With an asset, the script text goes unsigned into luaScript beside it; without one, the text
    /// is wrapped in a protected asset. If both are null, the behaviour has no script.
    /// </summary>
    private LuaBehaviour Create(string? script, TextAsset? asset = null, List<LuaBehaviour.Injection>? injections = null)
    {
        var host = new SceneObject("Panel");
        // Keeps the script from running until its asset and injections are set; SetActive(true)
        // below then starts it, so errors appear during Create.
        host.SetActive(false);
        var behaviour = host.AddComponent<LuaBehaviour>();
        // Scripts reach a behaviour signed, as the packer stores them; a test's plain text is signed here first.
        behaviour.luaScript = asset is null ? null : script;
        behaviour.luaScriptAsset = asset ?? (script is null ? null : new TextAsset(Protected(script), "Panel/LuaScript"));
        behaviour.injections = injections ?? [];
        host.SetActive(true);
        return behaviour;
    }

    private sealed class OneAsset(TextAsset asset) : ILayoutAssetResolver
    {
        /// <summary>
        /// Gives null for any other path or for a type the asset does not fit.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) => path == asset.name && type.IsInstanceOfType(asset) ? asset : null;
    }
}
