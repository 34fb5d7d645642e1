/*
 * Checks how failures travel between Lua and managed code. A managed exception becomes a Lua error
 * that pcall can catch, and an error nobody catches in Lua reaches the managed caller as a
 * LuaException. Most tests expose a Counter as the global c and use its methods to throw or to
 * call back into Lua, which stacks Lua and managed frames on each other. Several finish with a
 * further call, to show that the environment still works after the failure.
 */
using Orvix.Lua;
using Orvix.Lua.Tests.Binding;

namespace Orvix.Lua.Tests;

/// <summary>
/// Errors crossing the boundary in both directions, nested and inside coroutines. Each case would corrupt
/// or kill the process if a Lua error unwound through a managed frame, so passing here on Linux is the point.
/// </summary>
public sealed class LuaErrorBoundaryTests
{
    [Fact]
    public void A_throwing_managed_method_is_a_Lua_error_that_pcall_catches_with_the_exception_text()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        object?[] r = env.DoString("local ok, e = pcall(function() c:Fail('bad move') end) return ok, e");
        Assert.Equal(false, r[0]);
        string message = Assert.IsType<string>(r[1]);
        Assert.Contains("System.InvalidOperationException: bad move", message, StringComparison.Ordinal);
        // The text starts with the Lua position of the call, and the exception's type and message
        // follow it.
        Assert.StartsWith("[string \"chunk\"]:1:", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_managed_exception_that_Lua_does_not_catch_comes_back_with_the_original_as_inner_exception()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // There is no pcall here, so the error leaves the chunk and the managed exception must
        // still be reachable through InnerException.
        var e = Assert.Throws<LuaException>(() => env.DoString("c:Fail('deep')"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Lua_error_inside_a_callback_reaches_the_managed_caller_as_an_exception()
    {
        using var env = new LuaEnv();
        env.DoString("function handler(a, b) error('handler failed: ' .. a .. b) end");
        using LuaFunction handler = env.GetFunction("handler")!;
        // Both arguments reach the handler, which joins them, so the message ends in
        // "E_Sys_OpenURL" followed by "x".
        var e = Assert.Throws<LuaException>(() => handler.Invoke("E_Sys_OpenURL", "x"));
        Assert.Contains("handler failed: E_Sys_OpenURLx", e.Message, StringComparison.Ordinal);
        Assert.Contains("in function 'handler'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_pass_through_many_nested_levels_of_Lua_and_managed_frames()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // Lua -> C# (RunCallback) -> Lua -> C# (CallBack) -> Lua error; the innermost Lua pcall sees it,
        // then the error is raised again and crosses every level back to the managed caller.
        env.DoString(
            "function level(n) " +
            "  if n == 0 then error('bottom') end " +
            "  local r " +
            "  c:RunCallback(function() r = c:CallBack(function(x) return level(n - 1) end, n) end) " +
            "  return r " +
            "end " +
            "function guarded() return pcall(level, 5) end");
        // level(5) descends to level(0), which raises the error. The five levels above it each go
        // through RunCallback and CallBack, so the error crosses ten managed calls before the
        // pcall in guarded turns it into false and a message.
        object?[] r = env.DoString("return guarded()");
        Assert.Equal(false, r[0]);
        Assert.Contains("bottom", (string)r[1]!, StringComparison.Ordinal);

        // Without pcall the same error crosses three levels, or six managed calls, and then has to
        // surface as a LuaException.
        var e = Assert.Throws<LuaException>(() => env.DoString("level(3)"));
        Assert.Contains("bottom", e.Message, StringComparison.Ordinal);
        // A plain managed call afterwards shows that the unwinding left the environment usable.
        Assert.Equal(7L, env.DoString("return c:Add(7)")[0]);
    }

    [Fact]
    public void Errors_inside_coroutines_that_call_managed_code_stay_inside_the_coroutine()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // The first resume passes 5 and gets Add's result 5 from the yield. The second makes y
        // 'two', so Fail raises "in coroutine two", resume returns false and the coroutine is
        // dead. A function from coroutine.wrap raises errors in its caller instead of returning
        // false, which is why the third case needs pcall.
        object?[] r = env.DoString(
            "local co = coroutine.create(function(x) " +
            "  local y = coroutine.yield(c:Add(x)) " +
            "  c:Fail('in coroutine ' .. y) " +
            "end) " +
            "local ok1, v1 = coroutine.resume(co, 5) " +
            "local ok2, e2 = coroutine.resume(co, 'two') " +
            "local ok3, e3 = pcall(coroutine.wrap(function() c:RunCallback(function() error('wrapped') end) end)) " +
            "return ok1, v1, ok2, e2, coroutine.status(co), ok3, e3");
        Assert.Equal(true, r[0]);
        Assert.Equal(5L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in coroutine two", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal("dead", r[4]);
        Assert.Equal(false, r[5]);
        Assert.Contains("wrapped", (string)r[6]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Unbounded_recursion_through_managed_frames_ends_in_a_Lua_error()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // The function passes itself to RunCallback, so every round adds a Lua frame and a managed
        // frame until Lua reports a stack overflow, which pcall catches as an ordinary error.
        object?[] r = env.DoString("local function r() c:RunCallback(r) end local ok, e = pcall(r) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(7L, env.DoString("return c:Add(7)")[0]);
    }

    [Fact]
    public void Yielding_across_a_managed_frame_is_a_plain_Lua_error()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // The yield would have to suspend the managed RunCallback frame between it and the resume,
        // which cannot be done, so resume reports false and a message.
        object?[] r = env.DoString(
            "local co = coroutine.create(function() c:RunCallback(function() coroutine.yield(1) end) end) " +
            "return coroutine.resume(co)");
        Assert.Equal(false, r[0]);
        // The callback runs on the main thread's stack, where Lua refuses the yield with its own error.
        Assert.Contains("attempt to yield", (string)r[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Safe_functions_raise_their_exceptions_as_Lua_errors_and_survive_heavy_use()
    {
        using var env = new LuaEnv();
        // Push leaves the function on the Lua stack and State.SetGlobal then gives that value its
        // name, so the two calls belong together in this order.
        LuaSafeFunction.Push(env.State, s =>
        {
            long n = s.ToInteger(1);
            // Multiples of three take the error path, so a loop over consecutive numbers mixes
            // failures and successes: 9 throws, while 10 pushes 100.
            if (n % 3 == 0)
            {
                throw new LuaException("multiple of three: " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            s.PushInteger(n * 10);
            // The return value is the number of results pushed, not the result itself.
            return 1;
        });
        env.State.SetGlobal("check");
        // The first loop calls check from the main thread. The second does so inside a coroutine
        // that yields between the calls, so errors are also caught on a stack that is suspended
        // and resumed in between.
        object?[] r = env.DoString(
            "local fails, sum = 0, 0 " +
            "for i = 1, 20000 do local ok, v = pcall(check, i) if ok then sum = sum + v else fails = fails + 1 end end " +
            "local co = coroutine.wrap(function() for i = 1, 100 do pcall(check, i) coroutine.yield(i) end end) " +
            "for i = 1, 100 do co() end " +
            "local ok, e = pcall(function() local v = check(9) return v end) " +
            "return fails, sum, e");
        // Managed finalizers finish before Lua does its full collection, so both sides have been
        // collected by the time the results are checked.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.FullCollect();
        // Between 1 and 20000 there are 6666 multiples of three, because 20000 / 3 rounds down to
        // 6666.
        Assert.Equal(6666L, r[0]);
        Assert.Equal("[string \"chunk\"]:1: multiple of three: 9", r[2]);
    }

    [Fact]
    public void Bad_arguments_and_unknown_members_are_clear_Lua_errors()
    {
        using var env = new LuaEnv();
        env.SetGlobal("c", new Counter());
        // The four cases are argument types that fit no overload, a read of an unknown member, a
        // write to a read-only member, and a call with '.' that puts 5 where the object belongs.
        // The leading false from pcall goes to _, so only the messages are returned.
        object?[] r = env.DoString(
            "local _, e1 = pcall(function() return c:Add('x', {}) end) " +
            "local _, e2 = pcall(function() return c.Missing end) " +
            "local _, e3 = pcall(function() c.fixedName = 'z' end) " +
            "local _, e4 = pcall(function() return c.Add(5) end) " +
            "return e1, e2, e3, e4");
        Assert.Contains("no overload of Orvix.Lua.Tests.Binding.Counter.Add takes (string, table)", (string)r[0]!, StringComparison.Ordinal);
        Assert.Contains("'Missing' is not a public instance member", (string)r[1]!, StringComparison.Ordinal);
        Assert.Contains("read-only", (string)r[2]!, StringComparison.Ordinal);
        Assert.Contains("call it with ':'", (string)r[3]!, StringComparison.Ordinal);
    }
}
