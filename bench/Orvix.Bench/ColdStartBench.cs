using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Orvix.Server;

namespace Orvix.Bench;

/// <summary>
/// Process launch to the game's Lua "main" running (it logs "Hall opened"), headless, with an installation that is
/// already current: the start-up with its update check (configuration request, version check) against the same
/// client with the upgrade switch off. The ratio is what the check costs a player on every start.
/// </summary>
[ShortRunJob]
public class ColdStartBench
{
    private const string LuaMainRunning = "Hall opened";

    private static readonly string ClientAssembly = Path.GetFullPath(typeof(ColdStartBench).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ClientAssembly").Value!);

    private string folder = string.Empty;
    private ResourceServer? server;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("orvix-coldstart-").FullName;
        var tree = Path.Combine(folder, "tree");
        var built = Path.Combine(Path.GetDirectoryName(ClientAssembly)!, "ServerTree");
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(tree, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        server = ResourceServer.StartAsync(new ServerOptions { Root = tree, BootEventLogPath = Path.Combine(folder, "boot.jsonl") })
            .GetAwaiter().GetResult();

        // The built tree names the client's own in-process server; this copy names the one started here.
        var configuration = Path.Combine(tree, "version");
        File.WriteAllText(configuration, File.ReadAllText(configuration)
            .Replace("http://127.0.0.1:8080", server.BaseUrl, StringComparison.Ordinal)
            .Replace("http://localhost:8080", server.BaseUrl, StringComparison.Ordinal));

        // One full start installs the update, so every measured start finds nothing to download.
        Launch("--reset");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void UpgradeSwitchOff() => Launch("--no-update");

    [Benchmark]
    public void UpdateCheckNothingDue() => Launch();

    private void Launch(params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(ClientAssembly)!,
        };
        foreach (var arg in (string[])[ClientAssembly, "--headless", "--boot", "start", "--server", server!.BaseUrl, "--data-dir", Path.Combine(folder, "data"), .. extra])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        using var running = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(LuaMainRunning, StringComparison.Ordinal) == true)
            {
                running.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var reached = running.Wait(TimeSpan.FromSeconds(60));
        process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(10));
        if (!reached)
        {
            throw new InvalidOperationException("The client did not reach the game's main script within 60 s.");
        }
    }
}
