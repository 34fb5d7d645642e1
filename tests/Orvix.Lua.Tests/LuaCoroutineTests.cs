/*
 * Drives Lua coroutines from managed code. Arguments given to Resume become the results of the
 * pending coroutine.yield, and whatever the coroutine yields or returns comes back as an array.
 * The handle is made by NewCoroutine from a Lua function, or received when a chunk returns a
 * coroutine it created. Every test builds its own LuaEnv, so no Lua state carries over.
 */
using Orvix.Lua;
using Orvix.Lua.Tests.Binding;

namespace Orvix.Lua.Tests;

public sealed class LuaCoroutineTests
{
    [Fact]
    public void A_coroutine_calls_managed_code_between_yields_and_exchanges_values()
    {
        using var env = new LuaEnv();
        var counter = new Counter();
        env.SetGlobal("c", counter);
        // Traced: Resume(5) yields 5, Resume(7) makes b 7 and yields 5 + 7 = 12, Resume(100) makes
        // d 100 and returns 12 + 100 = 112.
        env.DoString("function body(a) local b = coroutine.yield(c:Add(a)) local d = coroutine.yield(c:Add(b), 'two') return 'done', c.value + d end");
        using LuaFunction body = env.GetFunction("body")!;
        using LuaCoroutine co = env.NewCoroutine(body);

        Assert.False(co.IsDead);
        Assert.Equal([5L], co.Resume(5));
        Assert.True(co.IsSuspendedInYield);
        Assert.Equal([12L, "two"], co.Resume(7));
        Assert.Equal(["done", 112L], co.Resume(100));
        Assert.True(co.IsDead);
        Assert.Throws<InvalidOperationException>(() => co.Resume());
    }

    [Fact]
    public void Resuming_a_coroutine_that_yields_nothing_makes_no_garbage()
    {
        using var env = new LuaEnv();
        env.DoString("function body() while true do coroutine.yield() end end");
        using LuaCoroutine co = env.NewCoroutine(env.GetFunction("body")!);
        // These resumes run before the first reading, so one-time allocations stay out of the
        // measurement.
        for (var i = 0; i < 100; i++)
        {
            Assert.Empty(co.Resume());
        }

        // A frame task waiting for a condition resumes like this once a frame, for as long as the wait lasts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            co.Resume();
        }

        // The limit is under one byte per resume, so a single small object allocated each time
        // would already fail.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1000, $"{allocated} bytes allocated over 1,000 resumes");
    }

    [Fact]
    public void An_error_inside_ends_the_coroutine_with_its_own_traceback()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        env.DoString("local function deep() c:Fail('inside') end function body() coroutine.yield(1) deep() end");
        using LuaCoroutine co = env.NewCoroutine(env.GetFunction("body")!);
        // Runs only as far as yield(1); the failure comes with the next resume, when body goes on
        // to call deep.
        co.Resume();
        var e = Assert.Throws<LuaException>(() => co.Resume());
        Assert.Contains("System.InvalidOperationException: inside", e.Message, StringComparison.Ordinal);
        Assert.Contains("in upvalue 'deep'", e.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.True(co.IsDead);
        // The environment is intact afterwards.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Coroutines_made_in_Lua_come_to_managed_code_as_coroutine_handles()
    {
        using var env = new LuaEnv();
        using LuaCoroutine co = Assert.IsType<LuaCoroutine>(env.DoString("return coroutine.create(function(x) coroutine.yield(x * 2) end)")[0]);
        Assert.Equal([42L], co.Resume(21));
        // The coroutine is still suspended in its yield here, so it is Close that ends it.
        co.Close();
        Assert.True(co.IsDead);
    }
}
