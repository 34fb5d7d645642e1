using System.Diagnostics;
using System.Reflection;

namespace Orvix.Bench;

/// <summary>
/// Runs a Lua script in a fresh process, either under Debian's <c>lua5.4</c> or under our <c>orvix-lua</c> as it
/// ships (published, so precompiled), and hands back what it printed. Both sides are launched the same way.
/// </summary>
internal static class LuaProcess
{
    private static readonly Lazy<string> Shipped = new(Publish);

    public static string OrvixLua => Shipped.Value;

    public static readonly string ScriptFolder = Metadata("BenchLuaScripts");

    public const string DebianLua = "lua5.4";

    public static string Script(string name) => Path.Combine(ScriptFolder, name + ".lua");

    public static string Run(string program, params string[] args) => Run(program, null, args);

    public static string Run(string program, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach ((string key, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish within 2 minutes");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " exited with " + process.ExitCode + ": " + error.Result);
        }
        return output;
    }

    // Publishes orvix-lua once its build output is newer than the last published copy; a lock file keeps the
    // benchmark processes that BenchmarkDotNet starts one after another from publishing over each other.
    private static string Publish()
    {
        var project = Metadata("OrvixLuaProject");
        var target = Path.Combine(Path.GetDirectoryName(project)!, "bin", "shipped");
        var program = Path.Combine(target, "orvix-lua");
        Directory.CreateDirectory(target);
        using var gate = Lock(Path.Combine(target, ".lock"));
        var built = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release");
        var newest = Directory.Exists(built)
            ? Directory.EnumerateFiles(built, "*.dll", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc)
            : DateTime.MaxValue;
        if (!File.Exists(program + ".dll") || File.GetLastWriteTimeUtc(program + ".dll") < newest)
        {
            Run("dotnet", "publish", project, "-c", "Release", "-o", target, "--nologo", "-v", "q");
            File.SetLastWriteTimeUtc(program + ".dll", DateTime.UtcNow);
        }
        return program;
    }

    private static FileStream Lock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 600)
            {
                Thread.Sleep(500);
            }
        }
    }

    private static string Metadata(string key) => Path.GetFullPath(typeof(LuaProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!);
}
