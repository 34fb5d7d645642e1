/*
 * Times fetching one large pack from an in-process server, by a curl process and by
 * FileDownloadParallel, which Run drives by stepping the headless host until an outcome is known.
 * The cases share one target path, so Clean must run before each iteration to remove what the last
 * one left. The resume case calls Run twice without cleaning in between and proves from the
 * server's byte counter that the second attempt continued the first.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Orvix.Hosting;
using Orvix.Server;
using Orvix.Threading;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// A 200 MB update pack over loopback from the resource server: the shell's parallel downloader against curl on the
/// same server in the same run, and a resume after a drop at 50 % that must fetch only the missing half.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadParallelBench
{
    private const int PackBytes = 200 * 1024 * 1024;
    private const string PackPath = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";
    private string root = string.Empty;
    private string target = string.Empty;
    private ResourceServer? server;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("orvix-download-bench-").FullName;
        var tree = Path.Combine(root, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "Packs/Upgrade/Android"));
        var pack = new byte[PackBytes];
        new Random(5).NextBytes(pack);
        File.WriteAllBytes(Path.Combine(tree, PackPath), pack);
        target = Path.Combine(root, "persistent", "Temp", "1.0.0_1.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(root, "persistent") });
        Log.Enabled = false;
        server = ResourceServer.StartAsync(new ServerOptions { Root = tree, EnableFaults = true }).GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void Clean()
    {
        // A leftover fault rule or byte count would distort the next resume case, and a leftover
        // target or .temp file could let a download start part-way. File.Delete accepts a missing
        // file.
        server!.Faults.ClearAll();
        server.Traffic.Reset();
        foreach (var file in new[] { target, target + ".temp" })
        {
            File.Delete(file);
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        var start = new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-o", target, server!.BaseUrl + "/" + PackPath } };
        using var curl = Process.Start(start)!;
        if (!curl.WaitForExit(120_000) || curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed");
        }

        Check(PackBytes);
    }

    [Benchmark]
    public void FileDownloadParallel()
    {
        Run();
        Check(PackBytes);
    }

    /// <summary>The server drops the first transfer at 50 %; the second attempt must ask for the other half only.</summary>
    [Benchmark]
    public void ResumeAfterDropAtHalf()
    {
        // Times = 1 limits the drop to one transfer, so the second Run can complete. The cut comes
        // after 104,857,600 of the 209,715,200 bytes.
        server!.Faults.Set("/Packs/", new FaultRule { DropAfterBytes = PackBytes / 2, Times = 1 });
        if (Run())
        {
            throw new InvalidOperationException("the dropped transfer reported success");
        }

        var firstAttempt = server.Traffic.TotalBytesSent;
        if (!Run())
        {
            throw new InvalidOperationException("the resumed transfer failed");
        }

        // The counter runs on across both attempts, hence the subtraction. If the first sent
        // 104,857,600 bytes, the second must send exactly the same again; a restart from zero
        // would send 209,715,200 and throw.
        var resumed = server.Traffic.TotalBytesSent - firstAttempt;
        if (resumed != PackBytes - firstAttempt)
        {
            throw new InvalidOperationException($"the resume fetched {resumed} bytes, expected {PackBytes - firstAttempt}");
        }

        Check(PackBytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Returns false for a failed download instead of throwing, because the resume case expects its
    /// first attempt to fail; a timeout still throws.
    /// </summary>
    private bool Run()
    {
        bool? ok = null;
        // While ok is null the download is pending. The failure callback uses ??= so that it can't
        // overwrite an outcome already recorded.
        var batch = new FileDownloadParallel(
            [new DownloadItem { name = "pack", url = server!.BaseUrl + "/" + PackPath, savePath = target, size = PackBytes }],
            _ => ok = true, (_, _) => ok ??= false, null);
        batch.StartDownload(Math.Min(Environment.ProcessorCount, 4));
        // Waiting for the queue to empty as well keeps main-thread work left by this download from
        // running during the next one.
        if (!host!.StepUntil(() => ok is not null && MainThreadQueue.PendingCount == 0, TimeSpan.FromMinutes(2)))
        {
            throw new TimeoutException("download did not finish");
        }

        return ok ?? throw new InvalidOperationException("the download finished without an outcome");
    }

    private void Check(long expected)
    {
        var length = new FileInfo(target).Length;
        if (length != expected)
        {
            throw new InvalidOperationException($"downloaded {length} bytes, expected {expected}");
        }
    }
}
