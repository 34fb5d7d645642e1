using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvix.Hosting;
using Orvix.Testing;
using Orvix.Threading;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// 500 MB from nginx on loopback while every core is kept busy by a CPU load started beside it (one spinning process
/// per core, for the whole run): curl against the shell's parallel downloader, whose main loop is the headless host's
/// paced at 60 Hz by the engine's own frame pacer, as the client steps it. The ratio is how much of curl's throughput
/// the shell keeps when the machine is busy.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadUnderLoadBench
{
    private const long PackBytes = 500L * 1024 * 1024;
    private const string PackPath = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";
    private readonly List<Process> load = [];
    private string root = string.Empty;
    private string target = string.Empty;
    private NginxPeer? nginx;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("orvix-download-load-bench-").FullName;
        var tree = Path.Combine(root, "tree");
        var pack = Path.Combine(tree, PackPath);
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
        using (var output = new FileStream(pack, FileMode.CreateNew, FileAccess.Write))
        {
            var random = new Random(5);
            byte[] block = new byte[1024 * 1024];
            for (long written = 0; written < PackBytes; written += block.Length)
            {
                random.NextBytes(block);
                output.Write(block);
            }
        }

        target = Path.Combine(root, "persistent", "Temp", "1.0.0_1.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(root, "persistent") }, paced: true);
        Log.Enabled = false;
        nginx = NginxPeer.Start(tree);
        for (int i = 0; i < Environment.ProcessorCount; i++)
        {
            load.Add(Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "while :; do :; done" } })!);
        }
    }

    [IterationSetup]
    public void Clean()
    {
        foreach (var file in new[] { target, target + ".temp" })
        {
            File.Delete(file);
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-o", target, nginx!.BaseUrl + "/" + PackPath } };
        using var curl = Process.Start(start)!;
        if (!curl.WaitForExit(300_000) || curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed");
        }

        Check();
    }

    [Benchmark]
    public void FileDownloadParallel()
    {
        bool? ok = null;
        var batch = new FileDownloadParallel(
            [new DownloadItem { name = "pack", url = nginx!.BaseUrl + "/" + PackPath, savePath = target, size = PackBytes }],
            _ => ok = true, (_, _) => ok ??= false, null);
        batch.StartDownload(4);
        // Until the last report has reached the main thread too, as the client's loop would run on.
        if (!host!.StepUntil(() => ok is not null && MainThreadQueue.PendingCount == 0, TimeSpan.FromMinutes(5)))
        {
            throw new TimeoutException("download did not finish");
        }

        if (ok != true)
        {
            throw new InvalidOperationException("the download failed");
        }

        Check();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var spinner in load)
        {
            spinner.Kill();
            spinner.WaitForExit(5000);
            spinner.Dispose();
        }

        nginx?.Dispose();
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void Check()
    {
        var length = new FileInfo(target).Length;
        if (length != PackBytes)
        {
            throw new InvalidOperationException($"downloaded {length} bytes, expected {PackBytes}");
        }
    }
}
