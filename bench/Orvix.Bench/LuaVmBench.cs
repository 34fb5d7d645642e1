using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Orvix.Bench;

/// <summary>
/// The Lua VM as a game script feels it: the same script run start to finish by <c>orvix-lua</c> (our environment
/// on KeraLua's native Lua) and by Debian's <c>lua5.4</c>. Each script repeats its work enough times that the
/// process start is a small part of the run; <c>Empty</c> shows what starting costs on each side.
/// <c>OrvixLuaSystemHeap</c> is the same program with its Lua state on the C library's malloc instead of its own
/// heap: inside a .NET process that malloc runs its locking multi-threaded path, which is what kept table churn
/// about 15 % behind lua5.4 before the state had a heap of its own.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LuaVmBench
{
    [Params("calls", "tables", "strings", "empty")]
    public string Script { get; set; } = "calls";

    private string Repeats => Script switch
    {
        "calls" => "25",
        "tables" => "16",
        "strings" => "10",
        _ => "1",
    };

    [GlobalSetup]
    public void Setup()
    {
        // Both sides must compute the same thing, or the comparison means nothing.
        var expected = LuaProcess.Run(LuaProcess.DebianLua, LuaProcess.Script(Script), "1");
        var actual = LuaProcess.Run(LuaProcess.OrvixLua, LuaProcess.Script(Script), "1");
        if (!string.Equals(expected, actual, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{Script}: lua5.4 printed '{expected}', orvix-lua '{actual}'");
        }
    }

    [Benchmark(Baseline = true)]
    public string Lua54() => LuaProcess.Run(LuaProcess.DebianLua, LuaProcess.Script(Script), Repeats);

    [Benchmark]
    public string OrvixLua() => LuaProcess.Run(LuaProcess.OrvixLua, LuaProcess.Script(Script), Repeats);

    [Benchmark]
    public string OrvixLuaSystemHeap() => LuaProcess.Run(LuaProcess.OrvixLua, SystemHeap, LuaProcess.Script(Script), Repeats);

    private static readonly Dictionary<string, string> SystemHeap = new() { ["ORVIX_LUA_HEAP"] = "system" };
}
