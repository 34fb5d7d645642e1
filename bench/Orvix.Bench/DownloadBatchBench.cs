using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvix.Hosting;
using Orvix.Testing;
using Orvix.Threading;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// A batch of 200 small files from nginx on loopback: curl fetching them four at a time (the baseline) against the
/// shell's parallel downloader with four transfers, its main loop run by the headless host as the client runs it:
/// paced at 60 Hz by the engine's own frame pacer, and unpaced with frames back to back (spinning). When the next
/// file waits for the main thread, the paced case goes at the frame rate; when the workers take it themselves, both
/// cases keep the network's pace.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DownloadBatchBench
{
    private const int FileCount = 200;
    private const int FileBytes = 4 * 1024;
    private const int Parallel = 4;
    private string root = string.Empty;
    private string targets = string.Empty;
    private string curlConfig = string.Empty;
    private NginxPeer? nginx;
    private HeadlessHost? host;

    // Each case runs in its own process, so each gets the host it measures: paced as the client's headless mode
    // (and its window) steps, or unpaced with no idle time between frames.
    [GlobalSetup(Targets = [nameof(Curl), nameof(Batch60Hz)])]
    public void SetupPaced() => Setup(paced: true, idle: TimeSpan.Zero);

    [GlobalSetup(Target = nameof(BatchSpinning))]
    public void SetupSpinning() => Setup(paced: false, idle: TimeSpan.Zero);

    private void Setup(bool paced, TimeSpan idle)
    {
        root = Directory.CreateTempSubdirectory("orvix-download-batch-bench-").FullName;
        var tree = Path.Combine(root, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "small"));
        var random = new Random(9);
        var bytes = new byte[FileBytes];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(tree, "small", Name(i)), bytes);
        }

        targets = Path.Combine(root, "persistent", "Temp");
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(root, "persistent") }, paced)
        {
            IdleBetweenFrames = idle,
        };
        Log.Enabled = false;
        nginx = NginxPeer.Start(tree);

        // One curl process for the batch, as one downloader is: a config file lists every URL and its output.
        curlConfig = Path.Combine(root, "curl.conf");
        File.WriteAllLines(curlConfig, Enumerable.Range(0, FileCount).SelectMany(i => new[]
        {
            "url = \"" + nginx.BaseUrl + "/small/" + Name(i) + "\"",
            "output = \"" + Path.Combine(targets, Name(i)) + "\"",
        }));
    }

    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(targets))
        {
            Directory.Delete(targets, recursive: true);
        }

        Directory.CreateDirectory(targets);
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl")
        {
            ArgumentList = { "-s", "-f", "--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture), "-K", curlConfig },
        };
        using var curl = Process.Start(start)!;
        if (!curl.WaitForExit(120_000) || curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed");
        }

        Check();
    }

    [Benchmark]
    public void Batch60Hz() => RunBatch();

    [Benchmark]
    public void BatchSpinning() => RunBatch();

    [GlobalCleanup]
    public void Cleanup()
    {
        nginx?.Dispose();
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static string Name(int i) => i.ToString("D3", CultureInfo.InvariantCulture) + ".bin";

    private void RunBatch()
    {
        bool? ok = null;
        var items = Enumerable.Range(0, FileCount).Select(i => new DownloadItem
        {
            name = Name(i),
            url = nginx!.BaseUrl + "/small/" + Name(i),
            savePath = Path.Combine(targets, Name(i)),
            size = FileBytes,
        }).ToList();
        var batch = new FileDownloadParallel(items, _ => ok = true, (_, _) => ok ??= false, null);
        batch.StartDownload(Parallel);
        if (!host!.StepUntil(() => ok is not null, TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("the batch did not finish");
        }

        if (ok != true)
        {
            throw new InvalidOperationException("the batch failed");
        }

        Check();
    }

    private void Check()
    {
        var files = Directory.GetFiles(targets);
        if (files.Length != FileCount || files.Any(f => new FileInfo(f).Length != FileBytes))
        {
            throw new InvalidOperationException($"{files.Length} files of {FileCount} arrived whole");
        }
    }
}
