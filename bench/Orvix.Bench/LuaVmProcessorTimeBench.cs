using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Orvix.Bench;

/// <summary>
/// <see cref="LuaVmBench"/>'s scripts as pairs of fresh processes, lua5.4 then orvix-lua (and orvix-lua once more on
/// the C library's malloc, to show what its own heap is worth), compared by the processor
/// time each child used (user + system, every thread, from getrusage of the waited-for children) instead of wall
/// time. On a machine busier than its cores, a process's wall time is mostly time spent waiting for a core, which
/// says nothing about either interpreter; its processor time still does. Each pair shares the machine's state, and
/// the ratios per pair are printed at the end (min, median, max). BenchmarkDotNet's own column is the pair's wall
/// time and only shows the runs happened.
/// </summary>
[Config(typeof(InProcessPairs))]
public unsafe class LuaVmProcessorTimeBench
{
    private sealed class InProcessPairs() : ProcessPairsConfig(9);

    private const int RusageChildren = -1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long* usage);

    private static readonly Dictionary<string, string> Repeats = new() { ["calls"] = "25", ["tables"] = "16", ["strings"] = "10" };

    private static readonly Dictionary<string, string> SystemHeap = new() { ["ORVIX_LUA_HEAP"] = "system" };

    private readonly Dictionary<string, List<(double Lua, double Orvix, double SystemHeap)>> pairs = [];

    [GlobalSetup]
    public void Setup() => _ = LuaProcess.OrvixLua;

    [Benchmark]
    public void FreshProcessPairs()
    {
        foreach ((string script, string repeats) in Repeats)
        {
            double lua = ProcessorSeconds(LuaProcess.DebianLua, script, repeats);
            double orvix = ProcessorSeconds(LuaProcess.OrvixLua, script, repeats);
            double systemHeap = ProcessorSeconds(LuaProcess.OrvixLua, script, repeats, SystemHeap);
            if (!pairs.TryGetValue(script, out var list))
            {
                pairs[script] = list = [];
            }
            list.Add((lua, orvix, systemHeap));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"// Lua VM, processor time per fresh process: orvix-lua / lua5.4 (load average {LoadAverage()})");
        foreach ((string script, var list) in pairs)
        {
            double[] ratios = [.. list.Select(p => p.Orvix / p.Lua).Order()];
            double[] lua = [.. list.Select(p => p.Lua).Order()];
            double[] orvix = [.. list.Select(p => p.Orvix).Order()];
            double[] system = [.. list.Select(p => p.SystemHeap / p.Lua).Order()];
            report.AppendLine(CultureInfo.InvariantCulture,
                $"//   {script,-8} {list.Count} pairs: {PairRatios.Spread(ratios)}   (median {PairRatios.Median(orvix) * 1000:F0} ms vs {PairRatios.Median(lua) * 1000:F0} ms)" +
                $"   on malloc: median {PairRatios.Median(system):F2}");
        }
        Console.WriteLine(report.ToString());
        pairs.Clear();
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    // Children's usage grows when a child is waited for, so the difference across one run is that child's.
    private static double ProcessorSeconds(string program, string script, string repeats, Dictionary<string, string>? environment = null)
    {
        double before = ChildrenSeconds();
        LuaProcess.Run(program, environment, LuaProcess.Script(script), repeats);
        return ChildrenSeconds() - before;
    }

    private static double ChildrenSeconds()
    {
        long* usage = stackalloc long[18];
        if (getrusage(RusageChildren, usage) != 0)
        {
            throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        }
        return usage[0] + usage[1] / 1e6 + usage[2] + usage[3] / 1e6;
    }
}
