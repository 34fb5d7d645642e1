/*
 * Runs chunks of Lua source through DoString and DoBytes and checks what comes back: converted
 * results, LuaException for failures, and side effects on globals or on a separate environment
 * table. The table tests go through LuaTable handles instead, where reads and writes can trigger
 * metamethods. A LuaEnv is created per test and disposed at its end, and the last test covers what
 * happens to handles and calls after that disposal.
 */
using Orvix.Lua;

namespace Orvix.Lua.Tests;

public sealed class LuaEnvChunkTests
{
    [Fact]
    public void DoString_returns_all_results_with_their_types()
    {
        using var env = new LuaEnv();
        // Integers arrive as long and floats as double, and nil keeps its place as a null element,
        // which is why seven values give a length of seven.
        object?[] r = env.DoString("return 1, 2.5, 'x', true, nil, {}, print", "chunk");
        Assert.Equal(7, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        // Tables and functions come back as disposable handles, so the caller has to release them.
        using var t = Assert.IsType<LuaTable>(r[5]);
        using var f = Assert.IsType<LuaFunction>(r[6]);
    }

    [Fact]
    public void DoBytes_runs_utf8_text_and_keeps_chinese_strings()
    {
        using var env = new LuaEnv();
        // The # operator counts bytes, and this character takes three in UTF-8, hence the 3 at the
        // end.
        object?[] r = env.DoBytes("return '中文' .. #'中'"u8, "bytes");
        Assert.Equal("中文3", r[0]);
    }

    [Fact]
    public void Chunk_in_an_environment_table_reads_globals_through_its_metatable_and_keeps_assignments()
    {
        using var env = new LuaEnv();
        env.DoString("shared = 10");
        using LuaTable scriptEnv = env.NewTable();
        // The handle can go as soon as the metatable is set, because scriptEnv then keeps the Lua
        // table alive by itself.
        using (LuaTable meta = env.NewTable())
        {
            meta.Set("__index", env.Global);
            scriptEnv.SetMetatable(meta);
        }
        // shared is missing from scriptEnv, so __index fetches 10 from the globals. The assignment
        // has no __newindex to divert it, so 10 + 1 = 11 lands in scriptEnv and the real globals
        // stay untouched.
        env.DoString("local_value = shared + 1 function update() return local_value end", "LuaScript", scriptEnv);

        Assert.Equal(11L, scriptEnv.Get<long>("local_value"));
        Assert.Null(env.Global["local_value"]);
        Assert.Equal(10L, scriptEnv.Get<long>("shared"));
        using LuaFunction? update = scriptEnv.GetFunction("update");
        Assert.NotNull(update);
        Assert.Null(env.GetFunction("update"));
    }

    [Fact]
    public void Syntax_and_runtime_errors_carry_the_chunk_name_and_a_traceback()
    {
        using var env = new LuaEnv();
        var syntax = Assert.Throws<LuaException>(() => env.DoString("return +", "broken"));
        Assert.Contains("[string \"broken\"]:1:", syntax.Message, StringComparison.Ordinal);

        var runtime = Assert.Throws<LuaException>(() => env.DoString("local function inner() error('boom') end\ninner()", "chunk"));
        Assert.Contains("[string \"chunk\"]:1: boom", runtime.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", runtime.Message, StringComparison.Ordinal);
        Assert.Contains("inner", runtime.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Binary_chunks_are_refused()
    {
        using var env = new LuaEnv();
        object?[] dumped = env.DoString("return string.dump(function() return 1 end)");
        // The dumped function arrives as a string, and Latin1 turns it into one byte per character
        // for DoBytes.
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes((string)dumped[0]!);
        Assert.Throws<LuaException>(() => env.DoBytes(bytes, "binary"));
    }

    [Fact]
    public void Tables_get_set_and_metatables()
    {
        using var env = new LuaEnv();
        using LuaTable t = env.NewTable();
        t.Set("name", "card");
        t.Set(1, 42);
        t["flag"] = true;
        Assert.Equal("card", t.Get<string>("name"));
        Assert.Equal(42, t.Get<int>(1));
        Assert.Equal(true, t["flag"]);
        // Length covers the sequence part only, so index 1 counts while the keys "name" and "flag"
        // do not.
        Assert.Equal(1, t.Length);
        Assert.Null(t.GetMetatable());

        env.SetGlobal("t", t);
        // __index is consulted for absent keys only, so "missing" reads as "missing!" while the
        // stored keys keep their values.
        env.DoString("setmetatable(t, { __index = function(_, k) return k .. '!' end })");
        Assert.Equal("missing!", t.Get<string>("missing"));
        using LuaTable? mt = t.GetMetatable();
        Assert.NotNull(mt);
        // Passing null removes the metatable, after which an absent key reads as null again.
        t.SetMetatable(null);
        Assert.Null(t["missing"]);
    }

    [Fact]
    public void A_failing_metamethod_on_a_table_read_or_write_is_an_exception()
    {
        using var env = new LuaEnv();
        using LuaTable t = Assert.IsType<LuaTable>(env.DoString(
            "return setmetatable({}, { __index = function() error('no read') end, __newindex = function() error('no write') end })")[0]);
        Assert.Contains("no read", Assert.Throws<LuaException>(() => t.Get<object>("x")).Message, StringComparison.Ordinal);
        Assert.Contains("no write", Assert.Throws<LuaException>(() => t.Set("x", 1)).Message, StringComparison.Ordinal);
        // The stack is balanced after the failures.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Print_goes_to_the_print_sink()
    {
        using var env = new LuaEnv();
        var lines = new List<string>();
        // The sink receives one string per print call, with the values joined by tabs, no line
        // break at the end, and __tostring applied.
        env.Print = lines.Add;
        env.DoString("print('a', 1, nil, true, setmetatable({}, { __tostring = function() return 'T' end }))");
        Assert.Equal(["a\t1\tnil\ttrue\tT"], lines);
    }

    [Fact]
    public void Tick_and_dispose_are_safe_and_a_disposed_environment_refuses_work()
    {
        var env = new LuaEnv();
        env.DoString("x = {} for i = 1, 1000 do x[i] = {} end x = nil");
        env.Tick();
        // Taken before the disposal to show that disposing the environment also marks its handles
        // as disposed. Disposing the environment or the handle once more must not throw.
        LuaTable g = env.Global;
        env.Dispose();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.True(g.IsDisposed);
        g.Dispose();
    }
}
