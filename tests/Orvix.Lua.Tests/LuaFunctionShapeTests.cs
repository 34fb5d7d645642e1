/*
 * Binds Lua functions to typed delegates and checks that arguments and results cross in the
 * expected form. For delegates without a result, one Lua function, rec, writes a description of
 * its arguments to the global seen, which the test reads back and compares. Delegates with results
 * call small Lua functions written for the purpose. The remaining tests cover the link between a
 * delegate and its LuaFunction handle, untyped calls, and reading a global that is not a function.
 */
using Orvix.Lua;

namespace Orvix.Lua.Tests;

public delegate void OnHandleInternalEvent(string eventName, string extraParams);

public delegate LuaTable NewInstance();

public delegate LuaTable AddNode(LuaTable self, LuaTable node);

public delegate object CreateViewsHolder(LuaTable self, int index);

/// <summary>
/// An open generic shape; the tests bind it closed over ViewsHolder, so the holder parameter has a
/// concrete managed type.
/// </summary>
public delegate void UpdateViewsHolder<T>(LuaTable self, T holder, LuaTable data, int index);

/// <summary>
/// The array result is built from a Lua table, with a separate handle for each element.
/// </summary>
public delegate LuaTable[] RetrieveDatas(LuaTable self, int count);

/// <summary>
/// A managed class with no Lua counterpart. It reaches Lua as userdata, and tostring there gives
/// the full type name, which the expected strings rely on.
/// </summary>
public sealed class ViewsHolder
{
    public int Id;
}

/// <summary>Every callback shape, called through a delegate bound to a Lua function; each Lua function
/// records what it received in the global "seen".</summary>
public sealed class LuaFunctionShapeTests
{
    /// <summary>
    /// Describes each argument so that its Lua type stays visible. Tables become T: plus their tag,
    /// userdata U: plus tostring, and floats get two decimals, so 0.5 is recorded as "0.50" but the
    /// integer -7 as "-7". table.pack stores the count in n, so nil arguments are not lost.
    /// </summary>
    private const string Recorder =
        "function rec(...) local t = table.pack(...) local out = {} " +
        "for i = 1, t.n do local v = t[i] " +
        "  if type(v) == 'table' then v = 'T:' .. tostring(v.tag) elseif type(v) == 'userdata' then v = 'U:' .. tostring(v) " +
        "  elseif math.type(v) == 'float' then v = string.format('%.2f', v) else v = tostring(v) end " +
        "  out[#out + 1] = v end " +
        "seen = table.concat(out, ',') end";

    /// <summary>
    /// The caller owns the returned environment and both table handles and must dispose them. The
    /// recorder has to be loaded here, before Bind can look up rec.
    /// </summary>
    private static (LuaEnv Env, LuaTable Self, LuaTable Node) Setup()
    {
        var env = new LuaEnv();
        env.DoString(Recorder);
        env.DoString("self = { tag = 'self' } node = { tag = 'node' }");
        return (env, env.GetGlobal<LuaTable>("self")!, env.GetGlobal<LuaTable>("node")!);
    }

    /// <summary>
    /// Looks up the same Lua function for whatever delegate type is asked for. The lookup gives
    /// null when the global is not a function, so Setup must have run first.
    /// </summary>
    private static T Bind<T>(LuaEnv env) where T : Delegate => env.GetGlobal<T>("rec")!;

    private static string Seen(LuaEnv env) => env.GetGlobal<string>("seen")!;

    [Fact]
    public void Shapes_without_a_result_pass_their_arguments_exactly()
    {
        (LuaEnv env, LuaTable self, LuaTable node) = Setup();
        using (env)
        using (self)
        using (node)
        {
            var holder = new ViewsHolder { Id = 4 };
            // Each case binds its own delegate type when its lambda runs and pairs it with the
            // exact text the recorder should produce. No arguments give an empty string.
            var cases = new (Action Call, string Expected)[]
            {
                (() => Bind<Action>(env)(), ""),
                (() => Bind<Action<bool>>(env)(true), "true"),
                (() => Bind<Action<int>>(env)(-7), "-7"),
                (() => Bind<Action<float>>(env)(0.5f), "0.50"),
                (() => Bind<Action<string>>(env)("扫码"), "扫码"),
                (() => Bind<OnHandleInternalEvent>(env)("E_Sys_OpenURL", "https://x"), "E_Sys_OpenURL,https://x"),
                (() => Bind<Action<double, double>>(env)(22.5, 114.25), "22.50,114.25"),
                (() => Bind<Action<object>>(env)(holder), "U:Orvix.Lua.Tests.ViewsHolder"),
                (() => Bind<Action<LuaTable>>(env)(self), "T:self"),
                (() => Bind<Action<LuaTable, object>>(env)(self, node), "T:self,T:node"),
                (() => Bind<Action<LuaTable, object>>(env)(self, holder), "T:self,U:Orvix.Lua.Tests.ViewsHolder"),
                (() => Bind<Action<LuaTable, float, float>>(env)(self, 1.5f, 2.25f), "T:self,1.50,2.25"),
                (() => Bind<Action<LuaTable, float>>(env)(self, 3f), "T:self,3.00"),
                (() => Bind<UpdateViewsHolder<ViewsHolder>>(env)(self, holder, node, 9), "T:self,U:Orvix.Lua.Tests.ViewsHolder,T:node,9"),
            };
            foreach ((Action call, string expected) in cases)
            {
                // Clearing seen first means that a call which never reaches Lua cannot pass on the
                // text left by the previous case.
                env.SetGlobal("seen", null);
                call();
                Assert.Equal(expected, Seen(env));
            }
        }
    }

    [Fact]
    public void Every_shape_delegate_binds_directly_to_the_handle()
    {
        using var env = new LuaEnv();
        env.DoString("function f() end");
        Type[] shapes =
        [
            typeof(Action), typeof(Action<bool>), typeof(Action<int>), typeof(Action<float>), typeof(Action<string>),
            typeof(OnHandleInternalEvent), typeof(Action<double, double>), typeof(NewInstance), typeof(Func<LuaTable>),
            typeof(Action<LuaTable>), typeof(Action<LuaTable, object>), typeof(Action<LuaTable, float, float>),
            typeof(Action<LuaTable, float>), typeof(AddNode), typeof(CreateViewsHolder), typeof(UpdateViewsHolder<ViewsHolder>),
            typeof(RetrieveDatas),
        ];
        using LuaFunction f = env.GetFunction("f")!;
        foreach (Type shape in shapes)
        {
            Delegate d = f.ToDelegate(shape);
            // The delegate's target is the handle itself, with no closure object in between, and
            // so FromDelegate can return that same handle.
            Assert.Same(f, d.Target);
            Assert.Same(f, LuaFunction.FromDelegate(d));
        }
    }

    [Fact]
    public void Shapes_with_results_convert_them()
    {
        using var env = new LuaEnv();
        // retrieve puts a string after the requested tables, so its result holds one element that
        // does not fit a LuaTable array.
        env.DoString(
            "Cell = {} function Cell.new() return { tag = 'instance' } end " +
            "function addNode(self, node) return { tag = self.tag .. '+' .. node.tag } end " +
            "function create(self, index) return index * 2 end " +
            "function retrieve(self, count) local r = {} for i = 1, count do r[i] = { tag = i } end r[count + 1] = 'skip' return r end " +
            "function number(a, b) return a * b end");
        using LuaTable cell = env.GetGlobal<LuaTable>("Cell")!;
        using LuaTable instance = cell.Get<NewInstance>("new")!()!;
        Assert.Equal("instance", instance.Get<string>("tag"));

        using LuaTable self = env.DoString("return { tag = 'a' }")[0] as LuaTable ?? throw new InvalidOperationException();
        using LuaTable node = env.DoString("return { tag = 'b' }")[0] as LuaTable ?? throw new InvalidOperationException();
        using LuaTable added = env.GetGlobal<AddNode>("addNode")!(self, node);
        Assert.Equal("a+b", added.Get<string>("tag"));

        // The delegate returns object, so 7 * 2 comes back as a boxed long, the form Lua integers
        // take without a target type.
        Assert.Equal(14L, env.GetGlobal<CreateViewsHolder>("create")!(self, 7));

        // The Lua table holds three tables and then 'skip'. The string is left out of the array,
        // giving tags 1, 2 and 3.
        LuaTable[] datas = env.GetGlobal<RetrieveDatas>("retrieve")!(self, 3);
        Assert.Equal([1L, 2L, 3L], datas.Select(d => d.Get<long>("tag")));
        // The elements are independent handles, so disposing self or the environment's other
        // handles does not release them.
        foreach (LuaTable d in datas)
        {
            d.Dispose();
        }

        using LuaFunction number = env.GetFunction("number")!;
        Assert.Equal(7.5, number.InvokeNumber(2.5, 3));
    }

    [Fact]
    public void A_plain_handle_calls_with_any_arguments_and_returns_every_result()
    {
        using var env = new LuaEnv();
        env.DoString("function listener(menu, cur, prev, first) return select('#', menu, cur, prev, first), prev == nil, first end");
        using LuaFunction listener = env.GetFunction("listener")!;
        // The null must arrive as a real nil argument: select('#') still counts four, prev == nil
        // is true, and the value after it keeps its position.
        object?[] r = listener.Call("menu", 1, null, true);
        Assert.Equal([4L, true, true], r);
    }

    [Fact]
    public void Delegates_of_other_signatures_use_the_general_path()
    {
        using var env = new LuaEnv();
        env.DoString("function sum(a, b, c) return a + b + c end function noop(a, b, c) end");
        var sum = env.GetGlobal<Func<int, int, int, int>>("sum")!;
        Assert.Equal(6, sum(1, 2, 3));
        LuaFunction? handle = LuaFunction.FromDelegate(sum);
        Assert.NotNull(handle);
        var noop = env.GetGlobal<Func<int, int, int, string>>("noop")!;
        // noop returns nothing, which a delegate with a reference type as its result reports as
        // null.
        Assert.Null(noop(1, 2, 3));
        // Releasing through the delegate disposes the handle behind it, so the handle obtained
        // earlier reports disposal and a later call of the delegate throws.
        LuaFunction.Release(sum);
        Assert.True(handle.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => sum(1, 2, 3));
    }

    [Fact]
    public void Reading_a_non_function_as_a_delegate_gives_null()
    {
        using var env = new LuaEnv();
        env.DoString("on_handle_internal_event = 5");
        // The global exists but holds a number, and that gives null just like an absent name,
        // without an exception.
        Assert.Null(env.GetGlobal<OnHandleInternalEvent>("on_handle_internal_event"));
        Assert.Null(env.GetGlobal<OnHandleInternalEvent>("absent"));
        Assert.Null(env.GetFunction("on_handle_internal_event"));
    }
}
