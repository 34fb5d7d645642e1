/*
 * Drives LuaRunner with --shell from outside, as a command line would, and checks exit code,
 * output and error text. Scripts come from a plain folder, a packed bundle or a whole packaged
 * data folder, and each test lays out its own source under the engine base class's TempRoot. The
 * Write helper puts files into the shared scripts folder, Run captures one invocation, and Lines
 * prepares its output for comparison.
 */
using System.Text;
using Orvix.LuaRun;
using Runtime;
using Shell.Tests.lua;

namespace Tools.Tests.LuaRun;

/// <summary><c>orvix-lua --shell</c>: a script in the shell's Lua environment on a headless engine, over a folder or a bundle.</summary>
public sealed class ShellRunnerTests : EngineTestBase
{
    /// <summary>
    /// Root folder for everything Write creates. It serves as the --scripts folder in some tests
    /// and as the main script's own folder in all that use Write.
    /// </summary>
    private readonly string scripts;

    public ShellRunnerTests()
    {
        // Must be set before the first Write, which combines its relative path with this field.
        scripts = Path.Combine(TempRoot, "lua");
        // Stored under logics/ but required as 'ui.greet', whereas util sits at the root: the
        // loader has to search both places.
        Write("logics/ui/greet.lua", "return { hello = function(n) return '你好, ' .. n end }");
        Write("util.lua", "return { twice = function(x) return 2 * x end }");
    }

    public override void Dispose()
    {
        // Runs in shell mode can leave data in the shared configuration instance, so it is cleared
        // before the engine goes away.
        AppConfiguration.Instance.ResetData();
        base.Dispose();
    }

    [Fact]
    public void Folder_scripts_are_required_through_the_shell_loader_and_frame_tasks_run_to_their_end()
    {
        // The frame task is still waiting when the main chunk ends, so both ticks appear only if
        // the runner keeps pumping frames until the task has finished.
        var script = Write("run.lua", """
            local greet, util = require('ui.greet'), require('util')
            print(greet.hello(arg[1]), util.twice(21), CS.Runtime.LuaEngine.ScriptBundleName)
            CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function()
              for i = 1, 2 do coroutine.yield(CS.Orvix.Wait.Seconds(1)) print('tick ' .. i) end
            end)
            """);
        var (code, output, errors) = Run("--shell", "--scripts", scripts, script, "朋友");
        Assert.True(code == 0, errors);
        Assert.Equal(["你好, 朋友\t42\tluascripts.orvix3d", "tick 1", "tick 2"], Lines(output));
    }

    [Theory]
    [InlineData("os.exit(3)", 3)]
    [InlineData("os.exit(false)", 1)]
    [InlineData("CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function() coroutine.yield() os.exit(5) end)", 5)]
    [InlineData("CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function() coroutine.yield() os.exit() end)", 0)]
    public void Exit_codes_come_from_os_exit_without_error_output(string body, int expected)
    {
        // No --scripts is given, so the script's own folder serves as the source. In the task
        // cases os.exit comes after a yield, when the main chunk may already have printed 'after',
        // so the output is not compared.
        var (code, _, errors) = Run("--shell", Write("exit.lua", body + " print('after')"));
        Assert.Equal(expected, code);
        Assert.Equal(string.Empty, errors);
    }

    [Theory]
    [InlineData("error('top level failure')", "top level failure")]
    [InlineData("CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function() coroutine.yield() error('task failure') end)", "task failure")]
    [InlineData("require('nowhere.to.be.found')", "module 'nowhere.to.be.found' not found")]
    public void Errors_in_the_script_or_its_tasks_fail_the_run(string body, string message)
    {
        // The three bodies fail in the main chunk, in a later frame of a task, and inside require;
        // each must give exit code 1 and its own message.
        var (code, _, errors) = Run("--shell", Write("fail.lua", body));
        Assert.Equal(1, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_packed_bundle_runs_with_the_games_settings_and_refuses_unsigned_modules()
    {
        // One key set makes both modules: Protect gives one that loads, Encrypt one that is
        // refused for lacking a signature. The settings written below must come from the same
        // keys.
        using var keys = new TestScriptKeys();
        var streaming = Path.Combine(TempRoot, "Packaged", "StreamingAssets");
        BundleFiles.WriteBytes(streaming, LuaEngine.ScriptBundleName,
            (LuaEngine.fullLuaDir + "signed.lua.bytes", keys.Protect("return 'signed ok'")),
            (LuaEngine.fullLuaDir + "forged.lua.bytes", keys.Encrypt("return 'forged'")));
        Directory.CreateDirectory(Path.Combine(TempRoot, "Packaged", "GameConfig"));
        // No --settings is passed in this test. The runner finds this file from the bundle's
        // place: the bundle is in Packaged/StreamingAssets and the settings are in the sibling
        // Packaged/GameConfig.
        File.WriteAllText(Path.Combine(TempRoot, "Packaged", "GameConfig", "scriptprotection.json"), keys.Settings.ToJson());
        var bundle = Path.Combine(streaming, LuaEngine.ScriptBundleName);

        // The inner parentheses cut require to its first result; in Lua 5.4 it also returns loader
        // data, which print would add to the line.
        var (code, output, errors) = Run("--shell", "--scripts", bundle, Write("ok.lua", "print((require('signed')))"));
        Assert.True(code == 0, errors);
        Assert.Equal(["signed ok"], Lines(output));

        (code, _, errors) = Run("--shell", "--scripts", bundle, Write("bad.lua", "print(require('forged'))"));
        // The same bundle and settings have just run the signed module, so this failure belongs to
        // the forged module alone.
        Assert.Equal(1, code);
        Assert.Contains("script \"forged\" was refused", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void With_a_packaged_data_folder_the_shells_loaders_work_as_in_the_client()
    {
        using var keys = new TestScriptKeys();
        var packaged = Path.Combine(TempRoot, "Packaged");
        var streaming = Path.Combine(packaged, "StreamingAssets");
        // The hall module exists only in this bundle, so require('hall') succeeds only when --data
        // alone leads the runner to the packaged scripts and their settings.
        BundleFiles.WriteBytes(streaming, LuaEngine.ScriptBundleName, (LuaEngine.fullLuaDir + "logics/hall.lua.bytes", keys.Protect("return '大厅'")));
        BundleFiles.Write(streaming, "hall.orvix3d", ("title.txt", "欢迎回来"));
        Directory.CreateDirectory(Path.Combine(packaged, "GameConfig"));
        File.WriteAllText(Path.Combine(packaged, "GameConfig", "scriptprotection.json"), keys.Settings.ToJson());
        File.WriteAllText(Path.Combine(packaged, "appconfig.json"), """{"select":0,"configs":[{"name":"dev","is_open_upgrade":false}]}""");
        // Yielding the loader suspends the task until the asset has loaded; only then is
        // loader.Asset read. The script module is required in the same task, so one line proves
        // both loaders.
        var script = Write("data.lua", """
            CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function()
              local loader = CS.Runtime.AssetBundleManager.LoadAssetAsync('hall.orvix3d', 'title.txt', CS.Orvix.Assets.TextAsset)
              coroutine.yield(loader)
              print(loader.Asset.text, (require('hall')))
            end)
            """);

        var (code, output, errors) = Run("--shell", "--data", packaged, script);
        Assert.True(code == 0, errors);
        Assert.Equal(["欢迎回来\t大厅"], Lines(output));
    }

    [Fact]
    public void Bad_command_lines_and_missing_sources_are_reported()
    {
        Assert.Equal(1, Run("--shell").Code);
        Assert.Contains("unknown option", Run("--shell", "--colour", "x", "a.lua").Errors, StringComparison.Ordinal);
        // The main script exists here, so the failure can only concern the missing source folder.
        var noSource = Run("--shell", "--scripts", Path.Combine(TempRoot, "absent"), Write("a.lua", "x = 1"));
        Assert.Equal(1, noSource.Code);
        Assert.Contains("no script bundle or folder", noSource.Errors, StringComparison.Ordinal);
        // A --scripts path that names a file is treated as a packed bundle. No settings lie near
        // this one, so the message must point to the option that supplies them.
        var noSettings = Run("--shell", "--scripts", Write("fake.orvix3d", "not a bundle"), Write("b.lua", "x = 1"));
        Assert.Contains("--settings", noSettings.Errors, StringComparison.Ordinal);

        // Settings are for a bundle: given with a folder (named, or the script's own) they are refused, not ignored.
        foreach (var folder in new[] { new[] { "--scripts", scripts }, [] })
        {
            var unused = Run(["--shell", .. folder, "--settings", Path.Combine(TempRoot, "absent.json"), Write("c.lua", "print('ran')")]);
            // Empty output shows that the refusal comes before the script runs, since c.lua would
            // print 'ran'.
            Assert.Equal((1, string.Empty), (unused.Code, unused.Output));
            Assert.Contains("is for a packed script bundle", unused.Errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Links_out_of_the_script_folder_are_not_followed()
    {
        var outside = Path.Combine(TempRoot, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "return 'escaped'");
        // Covers both kinds of link: 'link.evil' passes through a linked folder, 'alias' is itself
        // a linked file. Both targets exist, so "not found" can only mean that the link was
        // rejected.
        Directory.CreateSymbolicLink(Path.Combine(scripts, "link"), outside);
        File.CreateSymbolicLink(Path.Combine(scripts, "alias.lua"), Path.Combine(outside, "evil.lua"));

        foreach (var module in new[] { "link.evil", "alias" })
        {
            var (code, output, errors) = Run("--shell", "--scripts", scripts, Write("escape.lua", $"print(require('{module}'))"));
            Assert.Equal(1, code);
            Assert.Contains($"module '{module}' not found", errors, StringComparison.Ordinal);
            // The target module returns 'escaped', which print would show if it had been loaded.
            Assert.DoesNotContain("escaped", output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_task_that_never_ends_is_stopped_at_the_frame_limit()
    {
        // The task yields in every round, so it never blocks a frame and only the frame count can
        // end the run.
        var script = Write("forever.lua", "CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function() while true do coroutine.yield() end end)");
        var (code, _, errors) = Run("--shell", "--max-frames", "120", script);
        Assert.Equal(1, code);
        Assert.Contains("after 120 frames", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes a file below the scripts folder, creating parent folders as needed, and returns its
    /// full path for use on the command line. The text is UTF-8 without a byte order mark, so the
    /// file starts with the script's own first character.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(scripts, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// Runs in this process with empty standard input. Nothing is asserted here, so callers can
    /// check failures as well as successes.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LuaRunner.Run(args, TextReader.Null, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Drops empty lines and a trailing \r, so the expected arrays hold for either line ending.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
}
