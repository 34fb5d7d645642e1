using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvix.Hosting;
using Orvix.Lua;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// Lua calling three shell members of different shapes, 1,000,000 times in a Lua loop, through their generated
/// call paths (the baseline of each group), through the general reflective path on the same member (a second
/// environment with generated paths off), and a Lua-to-Lua call of the same shape. Figures are per call.
/// Shapes: an instance method taking and returning a string (LocalizationManager.Get), an instance property
/// read (TabMenu.CurrentIndex), and a static method taking an object (OrvixEngineObjectExtention.IsNull).
/// The default job: a short run's three iterations swing by more than the gaps measured here on a busy machine.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaFastPathBench
{
    private const int Calls = 1_000_000;

    private const string Loops = """
        function get_loop(n) local o, r = loc, nil for i = 1, n do r = o:Get('开始游戏') end return r end
        function prop_loop(n) local o, r = tabs, 0 for i = 1, n do r = o.CurrentIndex end return r end
        function static_loop(n) local f, x, r = ext.IsNull, tabs, false for i = 1, n do r = f(x) end return r end
        local lua_loc = setmetatable({}, { __index = { Get = function(self, s) return s end } })
        local lua_tabs = setmetatable({}, { __index = function(t, k) return 0 end })
        local lua_ext = { IsNull = function(o) return o == nil end }
        function lua_get_loop(n) local o, r = lua_loc, nil for i = 1, n do r = o:Get('开始游戏') end return r end
        function lua_prop_loop(n) local o, r = lua_tabs, 0 for i = 1, n do r = o.CurrentIndex end return r end
        function lua_static_loop(n) local f, x, r = lua_ext.IsNull, lua_tabs, false for i = 1, n do r = f(x) end return r end
        """;

    private HeadlessHost host = null!;
    private LuaEnv fast = null!;
    private LuaEnv reflective = null!;
    private LuaFunction fastGet = null!, fastProp = null!, fastStatic = null!;
    private LuaFunction slowGet = null!, slowProp = null!, slowStatic = null!;
    private LuaFunction luaGet = null!, luaProp = null!, luaStatic = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var tabs = new SceneObject("Tabs").AddComponent<TabMenu>();
        fast = Make(tabs, useFastPaths: true);
        reflective = Make(tabs, useFastPaths: false);
        fastGet = fast.GetFunction("get_loop")!;
        fastProp = fast.GetFunction("prop_loop")!;
        fastStatic = fast.GetFunction("static_loop")!;
        slowGet = reflective.GetFunction("get_loop")!;
        slowProp = reflective.GetFunction("prop_loop")!;
        slowStatic = reflective.GetFunction("static_loop")!;
        luaGet = fast.GetFunction("lua_get_loop")!;
        luaProp = fast.GetFunction("lua_prop_loop")!;
        luaStatic = fast.GetFunction("lua_static_loop")!;
        foreach (var f in new[] { fastGet, fastProp, fastStatic, slowGet, slowProp, slowStatic })
        {
            f.Call(10);
        }
    }

    private static LuaEnv Make(TabMenu tabs, bool useFastPaths)
    {
        var env = new LuaEnv { UseFastPaths = useFastPaths };
        env.SetGlobal("loc", LocalizationManager.Instance);
        env.SetGlobal("tabs", tabs);
        env.DoString("ext = CS.Runtime.OrvixEngineObjectExtention");
        env.DoString(Loops);
        return env;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        fast.Dispose();
        reflective.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Get(string)")]
    public object? GeneratedGet() => fastGet.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Get(string)")]
    public object? ReflectiveGet() => slowGet.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Get(string)")]
    public object? LuaToLuaGet() => luaGet.Call(Calls)[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("CurrentIndex")]
    public object? GeneratedProperty() => fastProp.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("CurrentIndex")]
    public object? ReflectiveProperty() => slowProp.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("CurrentIndex")]
    public object? LuaToLuaProperty() => luaProp.Call(Calls)[0];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("IsNull(object)")]
    public object? GeneratedStatic() => fastStatic.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("IsNull(object)")]
    public object? ReflectiveStatic() => slowStatic.Call(Calls)[0];

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("IsNull(object)")]
    public object? LuaToLuaStatic() => luaStatic.Call(Calls)[0];
}
