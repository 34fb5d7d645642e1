using System.Text;
using Orvix.Lua;

namespace Orvix.LuaRun;

/// <summary>
/// <c>orvix-lua script.lua [args]</c>: runs a script in a fresh environment with "cjson", "pb" and
/// "protoc" available, the way the <c>lua</c> command does: the global <c>arg</c> holds the script name at
/// 0 and its arguments from 1, the chunk receives the arguments as <c>...</c>, and an error prints its
/// message and traceback and exits with status 1. The script "-" is read from standard input.
/// </summary>
public static class LuaRunner
{
    private const string Program = "orvix-lua";

    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            stderr.WriteLine("usage: " + Program + " script.lua [args]   (script '-' reads standard input)");
            stderr.WriteLine("       " + ShellRunner.Usage[7..]);
            if (args.Length > 0)
            {
                stderr.WriteLine(ShellRunner.Options);
            }

            return args.Length == 0 ? 1 : 0;
        }

        if (args[0] == "--shell")
        {
            return ShellRunner.Run(args[1..], stdout, stderr);
        }

        // As with the lua command, "--" ends the options, so a script whose name starts with a dash can still run.
        if (args[0] == "--")
        {
            args = args[1..];
            if (args.Length == 0)
            {
                stderr.WriteLine("usage: " + Program + " script.lua [args]   (script '-' reads standard input)");
                return 1;
            }
        }
        else if (args[0].Length > 1 && args[0][0] == '-')
        {
            // Taken for a file name it would only fail later as "cannot open", hiding the mistyped option.
            stderr.WriteLine(Program + ": unrecognized option '" + args[0] + "'");
            stderr.WriteLine("usage: " + Program + " [--shell [options]] script.lua [args]   (see " + Program + " --help)");
            return 1;
        }

        string script = args[0];
        byte[] source;
        try
        {
            source = script == "-" ? Encoding.UTF8.GetBytes(stdin.ReadToEnd()) : File.ReadAllBytes(script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(Program + ": cannot open " + script + " (" + e.Message + ")");
            return 1;
        }

        using var env = new LuaEnv();
        // The lua command runs its scripts under the generational collector, and scripts written against it
        // (allocation-heavy ones above all) are paced for that; the game's own environment keeps the default.
        env.State.GarbageCollector(KeraLua.LuaGC.Generational, 0, 0);
        env.Print = stdout.WriteLine;
        env.RegisterBuiltInModules();
        try
        {
            SetArg(env, args);
            string chunkName = script == "-" ? "=stdin" : "@" + script;
            using LuaFunction chunk = env.LoadFunction(StripShebang(source), chunkName);
            chunk.Call(args[1..]);
        }
        catch (LuaException e)
        {
            stdout.Flush();
            stderr.WriteLine(Program + ": " + e.Message);
            return 1;
        }
        stdout.Flush();
        return 0;
    }

    private static void SetArg(LuaEnv env, string[] args)
    {
        using LuaTable arg = env.NewTable();
        arg.Set(-1, Program);
        for (int i = 0; i < args.Length; i++)
        {
            arg.Set(i, args[i]);
        }
        env.SetGlobal("arg", arg);
    }

    /// <summary>A first line starting with '#' is skipped (kept as an empty line, so line numbers hold).</summary>
    private static string StripShebang(byte[] source)
    {
        string text = Encoding.UTF8.GetString(source);
        if (text.StartsWith('\uFEFF'))
        {
            text = text[1..];
        }
        if (text.StartsWith('#'))
        {
            int newline = text.IndexOf('\n', StringComparison.Ordinal);
            text = newline < 0 ? "" : text[newline..];
        }
        return text;
    }
}
