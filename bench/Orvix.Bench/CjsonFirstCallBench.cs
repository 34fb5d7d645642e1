using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Orvix.Bench;

/// <summary>
/// "cjson" as a game meets it at start-up: a fresh process decodes the 1 MB document four times and encodes the
/// result four times, timing each call itself (processor time, os.clock, the same in both). Every invocation runs
/// the script under Debian's lua5.4 with the C lua-cjson and then under the shipped orvix-lua, so each pair shares
/// the machine's state; the ratios per pair (first call, and the fourth, after three) are printed at the end.
/// BenchmarkDotNet's own time column is the pair's wall time and only shows the runs happened.
/// </summary>
[Config(typeof(InProcessPairs))]
public class CjsonFirstCallBench
{
    // In the host process, so that the pairs gathered by the runs are still there for the report at the end.
    private sealed class InProcessPairs() : ProcessPairsConfig(15);

    private static readonly string[] Names = ["decode first", "decode after 3", "encode first", "encode after 3"];

    private readonly List<double[]> lua = [];
    private readonly List<double[]> orvix = [];
    private string document = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        document = Path.Combine(Directory.CreateTempSubdirectory("orvix-cjson-first-").FullName, "document.json");
        File.WriteAllText(document, CjsonBenchDocument.Create(), new UTF8Encoding(false));
        _ = LuaProcess.OrvixLua;
    }

    [Benchmark]
    public void FreshProcessPair()
    {
        lua.Add(Times(LuaProcess.DebianLua));
        orvix.Add(Times(LuaProcess.OrvixLua));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(Path.GetDirectoryName(document)!, recursive: true);
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"// cjson in a fresh process, {lua.Count} pairs: orvix-lua / lua5.4 (C lua-cjson)");
        for (int i = 0; i < Names.Length; i++)
        {
            double[] ratios = [.. lua.Zip(orvix, (l, o) => o[i] / l[i]).Order()];
            double[] c = [.. lua.Select(l => l[i]).Order()];
            double[] ours = [.. orvix.Select(o => o[i]).Order()];
            report.AppendLine(CultureInfo.InvariantCulture,
                $"//   {Names[i],-15} {PairRatios.Spread(ratios)}   (median {PairRatios.Median(ours) * 1000:F2} ms vs {PairRatios.Median(c) * 1000:F2} ms)");
        }
        Console.WriteLine(report.ToString());
        lua.Clear();
        orvix.Clear();
    }

    private double[] Times(string program)
    {
        var printed = LuaProcess.Run(program, LuaProcess.Script("cjson_calls"), document).Trim();
        var times = printed.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        return times.Length == Names.Length ? times : throw new InvalidOperationException(program + " printed '" + printed + "'");
    }
}
