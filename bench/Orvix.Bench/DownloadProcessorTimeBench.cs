using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Orvix.Hosting;
using Orvix.Testing;
using Orvix.Threading;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// Processor time per 500 MB from nginx on loopback: curl against the shell's parallel downloader on a paced headless
/// host, as pairs one after the other (user + system, every thread: curl's from getrusage of the waited-for child,
/// ours from this process's own usage across the download). On a busy machine a transfer keeps its pace only as far
/// as it gets its share of the cores, so the processor time it needs per byte is what decides it; wall time here
/// would mostly measure the other load. BenchmarkDotNet's own column is the pair's wall time; the ratios per pair are
/// printed at the end (min, median, max).
/// </summary>
[Config(typeof(Pairs))]
public unsafe class DownloadProcessorTimeBench
{
    private sealed class Pairs() : ProcessPairsConfig(5);

    private const long PackBytes = 500L * 1024 * 1024;
    private const string PackPath = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";
    private const int RusageSelf = 0;
    private const int RusageChildren = -1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long* usage);

    private readonly List<(double Curl, double Ours)> pairs = [];
    private string root = string.Empty;
    private string target = string.Empty;
    private NginxPeer? nginx;
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("orvix-download-cpu-bench-").FullName;
        var pack = Path.Combine(root, "tree", PackPath);
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
        using (var output = new FileStream(pack, FileMode.CreateNew, FileAccess.Write))
        {
            var random = new Random(5);
            var block = new byte[1024 * 1024];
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
        nginx = NginxPeer.Start(Path.Combine(root, "tree"));
    }

    [Benchmark]
    public void CurlThenOurs()
    {
        var url = nginx!.BaseUrl + "/" + PackPath;
        Clean();
        var before = Seconds(RusageChildren);
        using (var curl = Process.Start(new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-o", target, url } })!)
        {
            if (!curl.WaitForExit(300_000) || curl.ExitCode != 0)
            {
                throw new InvalidOperationException("curl failed");
            }
        }

        var curlSeconds = Seconds(RusageChildren) - before;
        Check();
        Clean();
        before = Seconds(RusageSelf);
        bool? ok = null;
        var batch = new FileDownloadParallel(
            [new DownloadItem { name = "pack", url = url, savePath = target, size = PackBytes }],
            _ => ok = true, (_, _) => ok ??= false, null);
        batch.StartDownload(4);
        if (!host!.StepUntil(() => ok is not null && MainThreadQueue.PendingCount == 0, TimeSpan.FromMinutes(5)) || ok != true)
        {
            throw new InvalidOperationException("the download failed or did not finish");
        }

        var ourSeconds = Seconds(RusageSelf) - before;
        Check();
        pairs.Add((curlSeconds, ourSeconds));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first pair is BenchmarkDotNet's warm-up, which also pays the downloader's first-call compilation.
        var measured = pairs.Skip(1).ToList();
        if (measured.Count > 0)
        {
            double[] ratios = [.. measured.Select(p => p.Ours / p.Curl).Order()];
            double[] curl = [.. measured.Select(p => p.Curl).Order()];
            double[] ours = [.. measured.Select(p => p.Ours).Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// Download processor time per 500 MB, ours / curl, {measured.Count} pairs: {PairRatios.Spread(ratios)}" +
                $"   (median {PairRatios.Median(ours) * 1000:F0} ms vs {PairRatios.Median(curl) * 1000:F0} ms; load average {LoadAverage()})"));
        }

        pairs.Clear();
        nginx?.Dispose();
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static double Seconds(int who)
    {
        long* usage = stackalloc long[18];
        if (getrusage(who, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        }

        return usage[0] + (usage[1] / 1e6) + usage[2] + (usage[3] / 1e6);
    }

    private void Clean()
    {
        File.Delete(target);
        File.Delete(target + ".temp");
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
