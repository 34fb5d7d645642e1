using System.Globalization;
using System.Text;
using Orvix.DeviceHost;
using Orvix.Hosting;
using Orvix.Lua;
using Runtime;

namespace Orvix.LuaRun;

/// <summary>
/// <c>orvix-lua --shell [--data DIR] [--scripts PATH] [--settings FILE] [--max-frames N] script.lua [args]</c>: runs a
/// script in the shell's own Lua environment on a headless engine. <c>require</c> goes through the shell's module
/// loader over PATH (a script bundle, or a folder of sources; by default the packaged script bundle of DIR when a
/// packaged data folder is given, else the script's folder). With DIR the engine reads its packaged data there
/// (appconfig.json, StreamingAssets), so the shell's loaders work as in the client. Every shell and engine type is
/// reachable through <c>CS</c>, and the global <c>host</c> is a component to start frame tasks on
/// (<c>CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, fn)</c>). Frames are stepped unpaced, 1/60 s each, until no
/// frame task is left or the script calls <c>os.exit</c>. Exit status: the code given to <c>os.exit</c>; else 1 when
/// the script raised or anything logged an error; else 0.
/// </summary>
internal static class ShellRunner
{
    public const string Usage = "usage: orvix-lua --shell [--data DIR] [--scripts PATH] [--settings FILE] [--max-frames N] script.lua [args]";

    /// <summary>What each option of <c>--shell</c> does, for <c>--help</c>.</summary>
    public const string Options = """

          --shell           run the script in the shell's Lua environment on a headless engine: require through
                            the shell's module loader, every shell type under CS, the global host for frame tasks
          --data DIR        the packaged data folder the engine reads (appconfig.json, StreamingAssets)
          --scripts PATH    the script bundle or the folder of Lua sources that require reads (default: the
                            packaged script bundle of --data, else the script's own folder)
          --settings FILE   the script protection settings of a packed script bundle (default: the bundle's
                            GameConfig/scriptprotection.json one folder up); a folder of sources takes none
          --max-frames N    stop, failing, when frame tasks still run after N frames (default: no limit)
        """;

    private const string Program = "orvix-lua";
    private const string ExitSentinel = "orvix-lua: os.exit";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!ParseOptions(args, out var data, out var scripts, out var settings, out var maxFrames, out var rest, out var error))
        {
            stderr.WriteLine(Program + ": " + error);
            stderr.WriteLine(Usage);
            return 1;
        }

        var script = rest[0];
        byte[] source;
        try
        {
            source = File.ReadAllBytes(script);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(Program + ": cannot open " + script + " (" + e.Message + ")");
            return 1;
        }

        var work = Directory.CreateTempSubdirectory("orvix-lua-shell-").FullName;
        var sink = new RunnerLogSink(stderr, ExitSentinel);
        var engineHost = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(work, "persistent"),
            DataPath = data is null ? Path.Combine(work, "data") : Path.GetFullPath(data),
        });
        Log.SetSinks(sink);
        int? exitCode = null;
        try
        {
            // Started as the client starts the shell, with the desktop phone's stand-ins; a script is no window,
            // so it opens no URLs.
            ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(new DeviceSettings()) });
            if (data is not null && File.Exists(Path.Combine(data, AppConfiguration.FileName)))
            {
                AppConfiguration.Instance.Load();
            }

            scripts ??= data is not null
                ? Path.Combine(Application.streamingAssetsPath, LuaEngine.ScriptBundleName)
                : Path.GetDirectoryName(Path.GetFullPath(script))!;
            LuaEngine.luaBundle = ShellScripts.Open(scripts, settings);
            LuaEngine.InitLuaEnv();
            var env = LuaEngine.LuaEnv!;
            env.Print = stdout.WriteLine;
            InstallExit(env, code => exitCode ??= code);
            SetArg(env, rest);
            var host = new SceneObject(LuaEngine.MainObjectName).AddComponent<ShellScriptHost>();
            EngineObject.DontDestroyOnLoad(host.sceneObject);
            env.SetGlobal("host", host);

            try
            {
                using var chunk = env.LoadFunction(LuaSource(source), "@" + script);
                DisposeAll(chunk.Call([.. rest.Skip(1)]));
            }
            catch (LuaException e) when (exitCode == null)
            {
                stdout.Flush();
                stderr.WriteLine(Program + ": " + e.Message);
                return 1;
            }
            catch (LuaException)
            {
                // os.exit unwound the main chunk.
            }

            // Tasks waiting for a worker or the network get the thread between frames rather than a spinning core.
            var limit = maxFrames > 0 ? maxFrames : int.MaxValue;
            if (!engineHost.StepUntil(() => exitCode != null || engineHost.Engine.RunningTaskCount == 0, limit))
            {
                stderr.WriteLine($"{Program}: frame tasks still running after {maxFrames} frames; stopped");
                return 1;
            }

            stdout.Flush();
            return exitCode ?? (sink.Errors > 0 ? 1 : 0);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            stderr.WriteLine(Program + ": " + e.Message);
            return 1;
        }
        finally
        {
            LuaEngine.Shutdown();
            engineHost.Dispose();
            Log.SetSinks(new ConsoleLogSink());
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool ParseOptions(
        string[] args, out string? data, out string? scripts, out string? settings, out int maxFrames, out string[] rest, out string error)
    {
        data = scripts = settings = null;
        maxFrames = 0;
        error = string.Empty;
        var i = 0;
        for (; i < args.Length && args[i].StartsWith("--", StringComparison.Ordinal); i += 2)
        {
            if (i + 1 >= args.Length)
            {
                error = args[i] + " needs a value";
                rest = [];
                return false;
            }

            switch (args[i])
            {
                case "--data":
                    data = args[i + 1];
                    break;
                case "--scripts":
                    scripts = args[i + 1];
                    break;
                case "--settings":
                    settings = args[i + 1];
                    break;
                case "--max-frames" when int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out maxFrames):
                    break;
                default:
                    error = "unknown option or bad value: " + args[i] + " " + args[i + 1];
                    rest = [];
                    return false;
            }
        }

        rest = args[i..];
        if (rest.Length == 0)
        {
            error = "no script given";
            return false;
        }

        return true;
    }

    /// <summary>os.exit would end the process under the engine's feet; here it records the code and unwinds.</summary>
    private static void InstallExit(LuaEnv env, Action<int> exit)
    {
        using var os = env.GetGlobal<LuaTable>("os")!;
        os.Set("exit", new LuaSafeFunction(state =>
        {
            var code = state.Type(1) switch
            {
                KeraLua.LuaType.Boolean => state.ToBoolean(1) ? 0 : 1,
                KeraLua.LuaType.Number => (int)state.ToInteger(1),
                _ => 0,
            };
            exit(code);
            throw new LuaException(ExitSentinel);
        }));
    }

    private static void SetArg(LuaEnv env, string[] rest)
    {
        using var arg = env.NewTable();
        arg.Set(-1, Program);
        for (var i = 0; i < rest.Length; i++)
        {
            arg.Set(i, rest[i]);
        }

        env.SetGlobal("arg", arg);
    }

    private static string LuaSource(byte[] source)
    {
        var text = Encoding.UTF8.GetString(source);
        text = text.TrimStart('\uFEFF');
        return text.StartsWith('#') ? "--" + text : text;
    }

    private static void DisposeAll(object?[] values)
    {
        foreach (var value in values)
        {
            (value as IDisposable)?.Dispose();
        }
    }
}
