/*
 * Measures what it costs C# to call into Lua, with an all-Lua loop as the baseline. Setup compiles
 * three Lua functions into one environment and resolves them to handles once, so neither compiling
 * nor name lookup falls inside a timed loop. Each benchmark makes Calls calls per invocation, and
 * BenchmarkDotNet divides the time by that count.
 */
using BenchmarkDotNet.Attributes;
using Orvix.Lua;

namespace Orvix.Bench;

/// <summary>
/// A C# call of a Lua function with two numbers, 1,000,000 times, against the same call made 1,000,000
/// times by a plain Lua loop. Figures are per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaCallFromCSharpBench
{
    private const int Calls = 1_000_000;

    private LuaEnv env = null!;
    private LuaFunction add = null!;
    private LuaFunction luaLoop = null!;
    private Func<double, double, double> addDelegate = null!;
    private LuaFunction onEvent = null!;

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        env.DoString(
            "function add(a, b) return a + b end " +
            "function on_event(name, extra) last = name end " +
            "function loop(n) local s = 0 for i = 1, n do s = add(s, 1) end return s end");
        add = env.GetFunction("add")!;
        luaLoop = env.GetFunction("loop")!;
        addDelegate = add.ToDelegate<Func<double, double, double>>();
        onEvent = env.GetFunction("on_event")!;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    /// <summary>
    /// C# enters Lua once here, so that crossing is spread over a million Lua-to-Lua calls.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object? LuaLoopCallsLua() => luaLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CSharpLoopCallsLua()
    {
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            // Each result is the next argument, so s goes 0, 1, 2 and ends at 1,000,000.
            s = add.InvokeNumber(s, 1);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double CSharpLoopCallsLuaThroughDelegate()
    {
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            s = addDelegate(s, 1);
        }
        return s;
    }

    /// <summary>The event-handler shape: two strings in, nothing out.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void CSharpLoopCallsLuaWithTwoStrings()
    {
        for (int i = 0; i < Calls; i++)
        {
            // The handler only stores name in a global and returns nothing, so there is no result
            // to read back.
            onEvent.Invoke("E_Sys_OpenURL", "https://example.org");
        }
    }
}
