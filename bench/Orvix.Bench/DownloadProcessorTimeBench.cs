using System.Globalization;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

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

    private const int RusageSelf = 0;
    private const int RusageChildren = -1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long* usage);

    private readonly List<(double Curl, double Ours)> pairs = [];
    private LoopbackPack? pack;

    [GlobalSetup]
    public void Setup() => pack = new LoopbackPack("orvix-download-cpu-bench-");

    [Benchmark]
    public void CurlThenOurs()
    {
        pack!.Clean();
        var before = Seconds(RusageChildren);
        pack.Curl();
        var curlSeconds = Seconds(RusageChildren) - before;
        pack.Clean();
        before = Seconds(RusageSelf);
        pack.Shell();
        pairs.Add((curlSeconds, Seconds(RusageSelf) - before));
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
        pack?.Dispose();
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
}
