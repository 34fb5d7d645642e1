using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Orvix.Bench;

/// <summary>
/// The job of the benchmarks that time pairs of fresh processes (ours and the C peer) themselves: run in this process,
/// each iteration one pair, so BenchmarkDotNet's own column only shows the runs happened and the pairs' ratios are
/// what the benchmark prints.
/// </summary>
internal abstract class ProcessPairsConfig : ManualConfig
{
    protected ProcessPairsConfig(int pairs) => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
        .WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(pairs));
}

internal static class PairRatios
{
    public static double Median(double[] sorted) => sorted[sorted.Length / 2];

    /// <summary>"ratio min A median B max C" of ratios already sorted.</summary>
    public static string Spread(double[] sorted) => string.Create(CultureInfo.InvariantCulture,
        $"ratio min {sorted[0]:F2} median {Median(sorted):F2} max {sorted[^1]:F2}");
}
