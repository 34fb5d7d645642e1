/*
 * Converts Lua functions into typed .NET delegates, calls them with real values and checks what
 * crosses in both directions. The constructor creates the environment and defines the Lua function
 * show, which writes a text form of its arguments to the global seen. Shape compiles a chunk into
 * the wanted delegate type, and Seen reads that global back after the call.
 */
using Orvix;
using Orvix.Lua;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>Every native callback shape the shell converts Lua functions into, called with real values.</summary>
public sealed class LuaCallbackShapeTests : LuaTestBase
{
    public LuaCallbackShapeTests()
    {
        LuaEngine.InitLuaEnv();
        // select('#', ...) counts nil arguments, so a trailing nil still shows up as text. A table
        // is written as t plus its n field, so Table(3) becomes t3; its plain tostring would be an
        // address that changes between runs.
        Env.DoString("""
            function show(...)
                local parts = {}
                for i = 1, select('#', ...) do
                    local v = select(i, ...)
                    parts[i] = type(v) == 'table' and ('t' .. tostring(v.n)) or type(v) == 'userdata' and ('u:' .. tostring(v)) or tostring(v)
                end
                seen = table.concat(parts, ',')
            end
            """);
    }

    /// <summary>
    /// The delegate's arguments arrive as the varargs of the chunk, which is why a body can be just
    /// show(...) or unpack them with local v, c = ....
    /// </summary>
    private T Shape<T>(string body = "show(...)")
        where T : Delegate
    {
        // The delegate keeps the function handle for as long as it lives.
        return Env.LoadFunction(body, "shape").ToDelegate<T>();
    }

    private string? Seen => Global<string>("seen");

    private LuaTable Table(int n)
    {
        var t = Env.NewTable();
        t.Set("n", n);
        return t;
    }

    [Fact]
    public void Shapes_without_results_pass_their_arguments_through()
    {
        // Number kinds survive the crossing: int 7 prints as 7, while -150f stays a Lua float and
        // prints as -150.0.
        var cases = new (Action Call, string Expected)[]
        {
            (() => Shape<Action>()(), ""),
            (() => Shape<Action<bool>>()(true), "true"),
            (() => Shape<Action<int>>()(7), "7"),
            (() => Shape<Action<float>>()(0.5f), "0.5"),
            (() => Shape<Action<string>>()("中文"), "中文"),
            (() => Shape<Action<string, string>>()("E_Sys_SwitchLanguage", "en"), "E_Sys_SwitchLanguage,en"),
            (() => Shape<Action<double, double>>()(22.5, 114.25), "22.5,114.25"),
            (() => Shape<Action<object>>()(new SceneObject("Collider")), "u:Collider (SceneObject)"),
            (() => Shape<Action<LuaTable>>()(Table(1)), "t1"),
            (() => Shape<Action<LuaTable, object>>()(Table(1), new LuaFSVItemData(Table(2))), "t1,u:Runtime.LuaFSVItemData"),
            (() => Shape<Action<LuaTable, float, float>>()(Table(1), 0.25f, -150f), "t1,0.25,-150.0"),
            (() => Shape<Action<LuaTable, float>>()(Table(1), 0.75f), "t1,0.75"),
            (() => Shape<Action<LuaTable, LuaListItemViewsHolder, LuaTable, int>>()(Table(1), new LuaListItemViewsHolder(), Table(3), 4), "t1,u:Runtime.LuaListItemViewsHolder,t3,4"),
            (() => Shape<Action<LuaTable, LuaGridItemViewsHolder, LuaTable, int>>()(Table(1), new LuaGridItemViewsHolder(), Table(3), 5), "t1,u:Runtime.LuaGridItemViewsHolder,t3,5"),
        };
        foreach (var (call, expected) in cases)
        {
            // Without the reset, a call that failed to reach show would leave the previous case's
            // text to be compared. The case without arguments expects an empty string, which
            // differs from nil.
            Env.DoString("seen = nil");
            call();
            Assert.Equal(expected, Seen);
        }
    }

    [Fact]
    public void Shapes_with_results_return_what_lua_returns()
    {
        using var made = Shape<Func<LuaTable>>("return { n = 9 }")();
        Assert.Equal(9L, made.Get<long>("n"));

        using var node = Shape<Func<LuaTable, LuaTable, LuaTable>>("local v, c = ... return { n = v.n + c.n }")(Table(2), Table(3));
        Assert.Equal(5L, node.Get<long>("n"));

        var template = new SceneObject("Template");
        Env.SetGlobal("template", template);
        Assert.Same(template, Shape<Func<LuaTable, int, object>>("local d, i = ... if i == 1 then return template end return nil")(Table(0), 1));
        Assert.Null(Shape<Func<LuaTable, int, object>>("return nil")(Table(0), 2));

        // With n = 3 the chunk builds a sequence of three tables, and the array must keep Lua's
        // order from index 1.
        var items = Shape<Func<LuaTable, int, LuaTable[]>>("local d, n = ... local t = {} for i = 1, n do t[i] = { n = i } end return t")(Table(0), 3);
        Assert.Equal([1L, 2L, 3L], items.Select(t => t.Get<long>("n")));
    }

    [Fact]
    public void A_plain_function_handle_takes_any_arguments_as_tab_listeners_do()
    {
        using var fn = Env.LoadFunction("show(...)", "listener");
        fn.Call(new SceneObject("Menu"), new SceneObject("Tab1"), null, false);
        Assert.Equal("u:Menu (SceneObject),u:Tab1 (SceneObject),nil,false", Seen);
    }
}
