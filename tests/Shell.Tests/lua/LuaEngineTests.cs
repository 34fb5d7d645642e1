/*
 * Exercises the Lua engine on script bundles written to disk: module search, refusal of scripts
 * that fail the check, start-up through main, event delivery and direct file execution. A test
 * that needs scripts writes them first, then either calls UseScriptBundle, which skips main, or
 * Initilize, which runs the whole start-up. Outcomes are read from Lua globals, thrown
 * LuaExceptions or the collected Errors.
 */
using System.Text;
using Orvix;
using Orvix.Lua;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>The Lua engine over a real script bundle: module search, the script check, start-up and system events.</summary>
public sealed class LuaEngineTests : LuaTestBase
{
    [Fact]
    public void Modules_are_found_along_the_search_paths_first_match_first_under_their_slash_name()
    {
        // Both modules exist on two search paths with different return values, so the value shows
        // which file won: Portrait comes before commonlp, and the script root before logics.
        WriteScripts(
            ("logics/Portrait/ui/login/view.lua.bytes", Protected("return { where = 'portrait', chunk = debug.getinfo(1, 'S').source }")),
            ("logics/commonlp/ui/login/view.lua.bytes", Protected("return { where = 'commonlp' }")),
            ("shared.lua.bytes", Protected("return 'root'")),
            ("logics/shared.lua.bytes", Protected("return 'logics'")));
        UseScriptBundle();

        Env.DoString("view = require('ui.login.view') shared = require('shared')");
        using var view = Global<LuaTable>("view")!;
        Assert.Equal("portrait", view.Get<string>("where"));
        // The chunk name is the module name with slashes, without search path or extension, so
        // error positions look the same wherever the file was found.
        Assert.Equal("@ui/login/view", view.Get<string>("chunk"));
        Assert.Equal("root", Global<string>("shared"));
    }

    [Fact]
    public void Empty_file_on_an_earlier_path_ends_the_search_as_not_found()
    {
        // A file's presence ends the search, not its content: the zero-byte blank in the root
        // hides the usable one under logics.
        WriteScripts(("blank.lua.bytes", []), ("logics/blank.lua.bytes", Protected("return 'later'")));
        UseScriptBundle();
        var error = Assert.Throws<LuaException>(() => Env.DoString("require('blank')"));
        Assert.Contains("module 'blank' not found", error.Message, StringComparison.Ordinal);
        Assert.Null(LuaEngine.LoadLuaFileString("blank", false));
        // The second argument decides how the empty file is reported: false gives an empty array,
        // true gives null.
        Assert.Empty(LuaEngine.LoadLuaFile("blank", false)!);
        Assert.Null(LuaEngine.LoadLuaFile("blank", true));
    }

    [Fact]
    public void Scripts_that_fail_the_check_are_refused_naming_them()
    {
        var signedThenDamaged = Protected("return 1");
        // Changes one bit of the third byte from the end, so the length stays right and the
        // refusal must come from the content.
        signedThenDamaged[^3] ^= 0x20;
        WriteScripts(
            ("logics/unsigned.lua.bytes", Keys.Encrypt("return 'nobody signed me'")),
            ("logics/damaged.lua.bytes", signedThenDamaged));
        UseScriptBundle();

        foreach (var module in new[] { "unsigned", "damaged" })
        {
            var error = Assert.Throws<LuaException>(() => Env.DoString($"require('{module}')"));
            Assert.Contains($"script \"{module}\" was refused", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Files_beside_the_process_are_never_loaded_as_modules()
    {
        WriteScripts(("logics/other.lua.bytes", Protected("return 1")));
        UseScriptBundle();
        var previous = Environment.CurrentDirectory;
        // Standard Lua would look in the working directory for both planted.lua and
        // planted/init.lua, so both are put there before the directory is switched.
        File.WriteAllText(Path.Combine(TempRoot, "planted.lua"), "return 'unchecked'");
        Directory.CreateDirectory(Path.Combine(TempRoot, "planted"));
        File.WriteAllText(Path.Combine(TempRoot, "planted", "init.lua"), "return 'unchecked'");
        try
        {
            Environment.CurrentDirectory = TempRoot;
            var error = Assert.Throws<LuaException>(() => Env.DoString("return require('planted')"));
            Assert.Contains("module 'planted' not found", error.Message, StringComparison.Ordinal);
            // Built-in modules still resolve through require, so the failure above is about disk
            // files and not a broken require.
            Assert.Equal("table", Env.DoString("return type(require('cjson'))")[0]);
        }
        finally
        {
            // The working directory belongs to the whole process, so it is restored even when an
            // assertion fails.
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void Search_paths_are_normalised_appended_with_duplicates_and_removed_first_first()
    {
        var before = LuaEngine.LuaSearchPaths.Count;
        LuaEngine.AddSearchPath("extra");
        LuaEngine.AddSearchPath("extra/");
        Assert.Equal(["Assets/Scripts/LuaScripts/extra/", "Assets/Scripts/LuaScripts/extra/"], LuaEngine.LuaSearchPaths.Skip(before));
        // A removal takes out a single entry, so of the two equal paths one stays. Removing an
        // unknown path leaves the count as it is.
        LuaEngine.MoveSearchPath("extra");
        Assert.Equal(["Assets/Scripts/LuaScripts/extra/"], LuaEngine.LuaSearchPaths.Skip(before));
        LuaEngine.MoveSearchPath("never-added");
        Assert.Equal(before + 1, LuaEngine.LuaSearchPaths.Count);
        Assert.Equal("Assets/Scripts/LuaScripts/", LuaEngine.LuaSearchPaths[0]);
    }

    [Fact]
    public void Start_up_runs_main_in_a_behaviour_on_LuaMain_and_events_reach_the_handler()
    {
        // With no environment the event is dropped without an exception, and it must not turn up
        // later: the first recorded event below is the one fired after start-up.
        LuaEngine.FireEvent("E_Sys_OpenURL", "ignored before any environment");
        WriteScripts(("main.lua.bytes", Protected(
            "local events = {} _G.events = events _G.started = (self ~= nil) " +
            "function _G.on_handle_internal_event(name, param) events[#events + 1] = name .. '|' .. param end")));
        Initilize();

        var main = SceneObject.Find(LuaEngine.MainObjectName);
        Assert.NotNull(main);
        Assert.NotNull(main.GetComponent<LuaBehaviour>());
        Assert.True(Global<bool>("started"));

        LuaEngine.FireEvent("E_Sys_OpenURL", "https://example.org/game?room=7&x=你好");
        // The handler is held from start-up, so replacing the global has no effect yet and the
        // next event still reaches the recording function.
        Env.DoString("function on_handle_internal_event() error('redefined handlers wait for ResetData') end");
        LuaEngine.FireEvent("E_Sys_LowMemoryWarning", "");
        using var events = Global<LuaTable>("events")!;
        Assert.Equal("E_Sys_OpenURL|https://example.org/game?room=7&x=你好", events.Get<string>(1));
        Assert.Equal("E_Sys_LowMemoryWarning|", events.Get<string>(2));

        LuaEngine.ResetData();
        // ResetData drops the held handler; the next event picks up the redefined function, whose
        // error comes out of FireEvent.
        Assert.Throws<LuaException>(() => LuaEngine.FireEvent("E_Sys_OpenURL", "x"));
    }

    [Fact]
    public void Missing_main_runs_empty_and_a_missing_bundle_starts_nothing()
    {
        WriteScripts(("logics/other.lua.bytes", Protected("return 1")));
        Initilize();
        Assert.NotNull(SceneObject.Find(LuaEngine.MainObjectName));
        Assert.Empty(Errors);

        // The object from the first start and the loaded bundle must both be gone before the
        // second start, or the checks would see leftovers instead of the missing file.
        EngineObject.DestroyImmediate(SceneObject.Find(LuaEngine.MainObjectName)!);
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        File.Delete(Path.Combine(StreamingRoot, LuaEngine.ScriptBundleName));
        Initilize();
        Assert.Null(SceneObject.Find(LuaEngine.MainObjectName));
        Assert.Contains(Errors, e => e.Contains(LuaEngine.ScriptBundleName, StringComparison.Ordinal));
        Assert.NotNull(LuaEngine.LuaEnv);
    }

    [Fact]
    public void Refused_main_is_reported_by_name_and_starts_nothing()
    {
        WriteScripts(("main.lua.bytes", Encoding.UTF8.GetBytes("ran = true")));
        Initilize();
        Assert.Null(SceneObject.Find(LuaEngine.MainObjectName));
        Assert.Contains(Errors, e => e.Contains("script \"main\" was refused", StringComparison.Ordinal));
        // The global was not set, and a nil global reads as false here.
        Assert.False(Global<bool>("ran"));
    }

    [Fact]
    public void RunLua_executes_a_stored_file_as_it_is_and_ignores_missing_ones()
    {
        // RunLua does no decoding or checking: the plain file runs even in signature mode, while
        // the protected bytes are not valid Lua and raise an exception.
        WriteScripts(("logics/plain.lua.bytes", Encoding.UTF8.GetBytes("ranPlain = 42")), ("logics/secret.lua.bytes", Protected("x = 1")));
        UseScriptBundle();
        LuaEngine.RunLua("plain");
        Assert.Equal(42, Global<int>("ranPlain"));
        LuaEngine.RunLua("missing");
        Assert.Throws<LuaException>(() => LuaEngine.RunLua("secret"));
    }
}
