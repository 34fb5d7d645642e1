/*
 * Checks the plain orvix-lua command line: script arguments, exit codes, error text, option
 * handling and warnings. Most tests call LuaRunner.Run in process with string readers and writers,
 * either directly or through the Run helper, which puts the script in a temp file first. The
 * warning test starts real processes instead and compares orvix-lua with lua5.4. The tests share
 * nothing but the per-instance temp folder, which the constructor creates and Dispose deletes.
 */
using System.Diagnostics;
using Orvix.LuaRun;

namespace Tools.Tests.LuaRun;

public sealed class LuaRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder and
    /// parallel runs cannot overwrite each other's script.lua.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvix-lua-run", Guid.NewGuid().ToString("N"));

    public LuaRunnerTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Places the script path ahead of the arguments unless the first argument is "-", which then
    /// takes the path's place: ["first", "2"] runs as [path, "first", "2"], while ["-", "x"] runs
    /// as it stands and the script comes from stdin.
    /// </summary>
    private (int Code, string Out, string Err) Run(string script, string[] args, string stdin = "")
    {
        string path = Path.Combine(dir, "script.lua");
        File.WriteAllText(path, script);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = LuaRunner.Run([args.Length > 0 && args[0] == "-" ? "-" : path, .. args.Skip(args.Length > 0 && args[0] == "-" ? 1 : 0)], new StringReader(stdin), stdout, stderr);
        // Line endings are normalised so that the expected strings can use \n on every platform.
        return (code, stdout.ToString().ReplaceLineEndings("\n"), stderr.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Runs_a_script_with_arg_varargs_and_the_built_in_modules()
    {
        (int code, string output, string err) = Run(
            "#!/usr/bin/env orvix-lua\nlocal cjson = require('cjson')\nprint(#arg, arg[1], arg[2], select('#', ...), ...)\nprint(cjson.encode({ n = tonumber(arg[2]) }))",
            ["first", "2"]);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        string[] lines = output.Split('\n');
        // The values are #arg, arg[1], arg[2], the vararg count and then the varargs, joined by
        // print's tabs. Getting this far also shows that the #! line is skipped.
        Assert.Equal("2\tfirst\t2\t2\tfirst\t2", lines[0]);
        // tonumber turns the argument "2" into a number, so it is encoded without quotes.
        Assert.Equal("{\"n\":2}", lines[1]);
    }

    [Fact]
    public void Scripts_run_under_the_generational_collector_as_under_the_lua_command()
    {
        // Switching mode returns the previous one; `lua5.4 -e 'print(collectgarbage("incremental"))'` prints the same.
        (int code, string output, string err) = Run("print(collectgarbage('incremental'))", []);
        Assert.Equal("", err);
        Assert.Equal(0, code);
        Assert.Equal("generational\n", output);
    }

    [Fact]
    public void An_error_prints_the_message_with_its_traceback_and_exits_non_zero()
    {
        (int code, string output, string err) = Run("print('before')\nlocal function f() error('stopped here') end\nf()", []);
        Assert.Equal(1, code);
        Assert.Equal("before\n", output);
        Assert.StartsWith("orvix-lua: ", err, StringComparison.Ordinal);
        // The failing call stands on the script's second line, hence the 2. The earlier print must
        // still have reached standard output.
        Assert.Contains("script.lua:2: stopped here", err, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Syntax_errors_missing_scripts_and_no_script_exit_non_zero()
    {
        Assert.Equal(1, Run("return +", []).Code);
        var err = new StringWriter();
        Assert.Equal(1, LuaRunner.Run([Path.Combine(dir, "absent.lua")], TextReader.Null, TextWriter.Null, err));
        Assert.Contains("cannot open", err.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, LuaRunner.Run([], TextReader.Null, TextWriter.Null, TextWriter.Null));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("-e")]
    [InlineData("-x")]
    public void An_option_it_does_not_know_is_refused_by_name_as_by_the_lua_command(string option)
    {
        var err = new StringWriter();
        // If the option were merely skipped, "print(1)" would be taken as the script's file name
        // and fail with "cannot open"; the last assertion rules that out.
        Assert.Equal(1, LuaRunner.Run([option, "print(1)"], TextReader.Null, TextWriter.Null, err));
        Assert.StartsWith("orvix-lua: unrecognized option '" + option + "'\n", err.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.DoesNotContain("cannot open", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_double_dash_before_the_script_ends_the_options_as_with_the_lua_command()
    {
        string path = Path.Combine(dir, "after-dashes.lua");
        // The path is passed both as the script and as its only argument, so arg[0] equals the
        // first vararg and the count is 1.
        File.WriteAllText(path, "print(arg[0] == ..., select('#', ...))");
        var stdout = new StringWriter();
        Assert.Equal(0, LuaRunner.Run(["--", path, path], TextReader.Null, stdout, TextWriter.Null));
        Assert.Equal("true\t1\n", stdout.ToString().ReplaceLineEndings("\n"));
        // A lone "--" ends the options but leaves no script to run, which is an error.
        Assert.Equal(1, LuaRunner.Run(["--"], TextReader.Null, TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_dash_reads_the_script_from_standard_input()
    {
        (int code, string output, _) = Run("", ["-", "x"], stdin: "print('stdin', ...)");
        Assert.Equal(0, code);
        Assert.Equal("stdin\tx\n", output);
    }

    [Fact]
    public void Warnings_start_off_and_follow_their_control_messages_as_under_the_lua_command()
    {
        // warn writes to the process's own standard error, so both interpreters run as processes on one script.
        File.WriteAllText(Path.Combine(dir, "warn.lua"),
            "warn('hidden') warn('@on') warn('first ', 'part') warn('@x') warn('@off') warn('hidden too') warn('@on')\n" +
            "setmetatable({}, { __gc = function() error('boom') end }) collectgarbage() warn('last', '@off') warn('after')\n");
        string expected = StandardError("lua5.4");
        // Makes sure the reference run really printed warnings, because two empty outputs would
        // also compare equal.
        Assert.Contains("Lua warning: first part\n", expected, StringComparison.Ordinal);
        Assert.Equal(expected, StandardError(Path.Combine(AppContext.BaseDirectory, "orvix-lua")));
    }

    /// <summary>
    /// Runs warn.lua from the temp folder with the given interpreter and returns its standard
    /// error, requiring exit code 0 and nothing on standard output. A bare name such as lua5.4 must
    /// be found on the PATH.
    /// </summary>
    private string StandardError(string program)
    {
        // The script is named relative to the working directory, so both interpreters see the same
        // name and any message quoting it matches.
        var start = new ProcessStartInfo(program, ["warn.lua"])
        {
            WorkingDirectory = dir,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        // Standard output is drained in the background while standard error is read; reading one
        // to its end first could block the child on the other's full pipe.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), program + " did not finish");
        Assert.Equal(0, process.ExitCode);
        Assert.Equal("", output.Result);
        return error.ReplaceLineEndings("\n");
    }
}
