/*
 * Measures what it costs Lua to call a C# instance method, with a C# loop over the same object as
 * the baseline. Setup publishes that object as a Lua global and compiles three loops that call it.
 * Each Lua benchmark enters Lua once, so that entry is spread over Calls calls back into C#.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Orvix.Lua;

namespace Orvix.Bench;

/// <summary>
/// A Lua call of a C# instance method, 1,000,000 times in a Lua loop, against the same call made
/// 1,000,000 times in a plain C# loop. Figures are per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaCallIntoCSharpBench
{
    private const int Calls = 1_000_000;

    private LuaEnv env = null!;
    private LuaFunction methodLoop = null!;
    private LuaFunction cachedLoop = null!;
    private LuaFunction stringLoop = null!;
    private readonly LuaBenchTarget target = new();

    [GlobalSetup]
    public void Setup()
    {
        env = new LuaEnv();
        env.SetGlobal("target", target);
        // Each loop first copies the global into a local, which keeps a global lookup out of every
        // pass. The cached loop also reads o.Add only once, and must pass o itself because f(o, s,
        // 1) has no colon to supply it.
        env.DoString(
            "function loop(n) local o, s = target, 0 for i = 1, n do s = o:Add(s, 1) end return s end " +
            "function cached(n) local o, s = target, 0 local f = o.Add for i = 1, n do s = f(o, s, 1) end return s end " +
            "function strings(n) local o, s = target, 0 for i = 1, n do s = s + o:Length('card') end return s end");
        methodLoop = env.GetFunction("loop")!;
        cachedLoop = env.GetFunction("cached")!;
        stringLoop = env.GetFunction("strings")!;
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double CSharpLoopCallsCSharp()
    {
        double s = 0;
        for (int i = 0; i < Calls; i++)
        {
            s = target.Add(s, 1);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopCallsCSharp() => methodLoop.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopCallsCSharpCachedMethod() => cachedLoop.Call(Calls)[0];

    /// <summary>
    /// 'card' has four characters, so the sum ends at 4,000,000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public object? LuaLoopCallsCSharpWithString() => stringLoop.Call(Calls)[0];
}

/// <summary>The native object the Lua loop calls.</summary>
public sealed class LuaBenchTarget
{
    /// <summary>
    /// Without NoInlining the JIT could fold the addition into the C# baseline loop, leaving no
    /// call to compare.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public double Add(double a, double b) => a + b;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Length(string s) => s.Length;
}
