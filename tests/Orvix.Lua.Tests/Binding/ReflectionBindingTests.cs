/*
 * Checks how Lua scripts use .NET objects and types through the binding, by running short scripts
 * in a real LuaEnv and comparing what they return and what they leave on the managed object.
 * WithCounter gives nearly every test a fresh environment that holds a Counter as the global c and
 * the types Counter and Suit. Results reach C# as an object array, with Lua integers as long and
 * floats as double. The allocation tests need a warm-up run before they measure. The last class
 * reaches engine types through CS and works on the shared Log.
 */
using Orvix.Lua;

namespace Orvix.Lua.Tests.Binding;

public sealed class ReflectionBindingTests
{
    /// <summary>
    /// The counter starts at 3, which the expected numbers in the tests build on. The same object
    /// goes to Lua as c and to the test through the out parameter, so a change on one side can be
    /// read on the other. The caller owns the environment and disposes it.
    /// </summary>
    private static LuaEnv WithCounter(out Counter counter)
    {
        var env = new LuaEnv();
        counter = new Counter(3);
        env.SetGlobal("c", counter);
        env.DoString("Counter = CS.Orvix.Lua.Tests.Binding.Counter Suit = CS.Orvix.Lua.Tests.Binding.Suit");
        return env;
    }

    [Fact]
    public void Instance_fields_properties_and_overloaded_methods()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        object?[] r = env.DoString(
            "c.value = c.value + 1 c.Name = '名字' " +
            "return c.value, c.Value, c.Name, c:Add(2), c:Add(1.5, 2.25), c:Describe('ab'), c:Describe('x', 1), " +
            "c:Join('-', 'a', 'b', 'c'), c:Join('-'), c.fixedName, tostring(c)");
        // c.value is 3 + 1 = 4 when it is read, then c:Add(2) brings it to 6, and the later
        // Describe calls and tostring(c) already show that 6. The two-argument Add gives 1.5 +
        // 2.25 = 3.75 and leaves the value alone.
        Assert.Equal([4L, 4L, "名字", 6L, 3.75, "abab6", "x6", "a-b-c", "", "fixed", "Counter(6)"], r);
        Assert.Equal(6, counter.value);
        Assert.Equal("名字", counter.Name);
    }

    [Fact]
    public void A_function_handed_over_again_is_the_same_delegate_until_its_handle_is_released()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        env.DoString("f = function() c.value = c.value + 1 end c.onChanged = f");
        Action first = counter.onChanged!;
        // Another function is assigned in between, so the field itself cannot be what preserves
        // the first delegate; the binding has to find it again from f.
        env.DoString("c.onChanged = function() end c.onChanged = f");
        Assert.Same(first, counter.onChanged);

        // Released by one holder: the function is no longer held through that handle, so it gets a new one.
        LuaFunction.Release(first);
        // f is a global and outlives the collection, so a new delegate here comes from the release
        // and not from a new function.
        env.DoString("collectgarbage() c.onChanged = f");
        Action again = counter.onChanged!;
        Assert.NotSame(first, again);
        again();
        // Only the new delegate was invoked, and once, so going from 3 to 4 proves that it still
        // runs f.
        Assert.Equal(4, counter.value);
    }

    [Fact]
    public void A_tables_worth_of_callbacks_handed_over_again_and_again_are_made_into_delegates_once()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        // Two hundred callbacks, as a table's cards and chips hand their tweens: at one cached delegate per hash,
        // some forty of them would share a slot and be made anew on every round.
        env.DoString("fns = {} for i = 1, 200 do fns[i] = function() c.value = i end end " +
            "function rounds(n) for r = 1, n do for i = 1, #fns do c.onChanged = fns[i] end end end rounds(1)");
        using LuaFunction rounds = env.GetFunction("rounds")!;
        // rounds(1) in the set-up script has already made the 200 delegates, so the 20 measured
        // rounds, 4,000 assignments, must find them again. The per-thread count keeps allocations
        // on other threads out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rounds.Invoke(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A round ends with fns[200], and Lua gives each loop turn its own i, so the callback left
        // in the field writes 200.
        counter.onChanged!();
        Assert.Equal(200, counter.value);
    }

    [Fact]
    public void A_short_text_that_Lua_builds_again_reads_as_the_copy_made_the_first_time()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        env.DoString("function show(n) c.Name = '底池 ' .. n end show(120)");
        string first = counter.Name;
        // The Lua string is collected and made anew at another address; its text is the same.
        env.DoString("collectgarbage() collectgarbage() show(121) collectgarbage() show(120)");
        Assert.Equal("底池 120", counter.Name);
        // Equal text would not be enough: the same object shows that show(121) and the collections
        // in between did not drop the cached copy.
        Assert.Same(first, counter.Name);
    }

    [Fact]
    public void A_screens_names_read_on_every_redraw_are_copied_once_even_when_their_hashes_meet()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        // Two hundred names: at one entry per hash, about twenty pairs of them would share a slot and push each
        // other out on every round.
        env.DoString("names = {} for i = 1, 200 do names[i] = 'Seat_' .. i .. '/Text_Chips' end " +
            "function rounds(n) for r = 1, n do for i = 1, #names do c.Name = names[i] end end end rounds(1)");
        using LuaFunction rounds = env.GetFunction("rounds")!;
        // The warm-up round has copied the names once, and from then on an assignment must hand
        // over the string already held. A single evicted name would be copied again and make the
        // difference nonzero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rounds.Invoke(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Seat_200/Text_Chips", counter.Name);
    }

    [Fact]
    public void Strings_read_from_Lua_are_always_current_even_when_Lua_reuses_their_memory()
    {
        using LuaEnv env = WithCounter(out _);
        // The pair i % 997 and i % 50 first repeats after 49,850 steps, so the 20,000 strings all
        // differ, and a full collection every 100 steps lets Lua reuse the memory of dead ones.
        // The comparison runs in Lua, so a stale managed copy coming back from Echo counts as bad.
        object?[] r = env.DoString(
            "local bad = 0 for i = 1, 20000 do local s = 'k' .. (i % 997) .. string.rep('x', i % 50) " +
            "if c:Echo(s) ~= s then bad = bad + 1 end if i % 100 == 0 then collectgarbage() end end return bad");
        Assert.Equal(0L, r[0]);
    }

    [Fact]
    public void Type_objects_pass_as_types_and_generic_methods_take_their_type_arguments_first()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        // The list holds a string, the counter and a boxed int, so FirstOf must pick by its type
        // argument: the counter for Counter, although it stands second, and the text for String.
        env.SetGlobal("items", new List<object> { "text", counter, 5 });
        object?[] r = env.DoString(
            "return Counter.TypeName(Counter), c:Default(CS.System.Int32), c:Default(CS.System.String), " +
            "Counter.FirstOf(Counter, items) == c, Counter.FirstOf(CS.System.String, items), " +
            "rawequal(CS.System.Int32, CS.System.Int32)");
        Assert.Equal(["Counter", "Int32:0", "String:null", true, "text", true], r);
        // A type object turns back into its System.Type on the way out, and a System.Type set from
        // C# works as a type object on the way in, so someType.Club reads the enum member.
        Assert.Equal(typeof(Counter), env.DoString("return Counter")[0]);
        env.SetGlobal("someType", typeof(Suit));
        Assert.Equal(3L, env.DoString("return someType.Club")[0]);
    }

    [Fact]
    public void Out_parameters_come_back_as_extra_results()
    {
        using LuaEnv env = WithCounter(out _);
        // The return value comes first and the out value after it, and the out value is delivered
        // even when the method returns false: 7 gives false and 3.
        Assert.Equal([true, 5L, false, 3L], env.DoString("local a, b = c:TryHalf(10) local d, e = c:TryHalf(7) return a, b, d, e"));
    }

    [Fact]
    public void Static_members_constants_nested_types_and_constructors()
    {
        using LuaEnv env = WithCounter(out _);
        // The colon in Counter:Twice(2) passes the type object as an extra first argument; the
        // expected 4 shows that it is left out for a static method.
        object?[] r = env.DoString(
            "local a = Counter() local b = Counter(41) Counter.Label = 'changed' " +
            "return a.value, b:Add(1), Counter.Twice(21), Counter:Twice(2), Counter.Limit, Counter.Label, " +
            "Counter.Nested.Hello(), Counter.Make(8).value, tostring(Counter)");
        Assert.Equal([0L, 42L, 42L, 4L, 99L, "changed", "nested", 8L, "type Orvix.Lua.Tests.Binding.Counter"], r);
        // Label is static and outlives the environment, so it is put back for the tests that
        // follow.
        Counter.Label = "counter";
    }

    [Fact]
    public void Enums_travel_as_integers_and_accept_names()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        // s is read before the assignment and keeps 2, while c.suit at the end gives 3, the value
        // of Club.
        object?[] r = env.DoString("local s = c.suit c.suit = Suit.Club local n = Counter.Next('Heart') return s, Suit.Spade, n, c.suit");
        Assert.Equal([2L, 1L, 3L, 3L], r);
        Assert.Equal(Suit.Club, counter.suit);
    }

    [Fact]
    public void Enum_arguments_and_results_read_integers_names_and_undefined_values_without_boxing()
    {
        using LuaEnv env = WithCounter(out _);
        // Spade, Heart and Club are 1, 2 and 3, and Next wraps from 3 to 1. The undefined value 7
        // passes through as a number and comes back as 8, and the whole float 3.0 is taken as 3.
        Assert.Equal([3L, 2L, 8L, 1L], env.DoString("return Counter.Next(2), Counter.Next('Spade'), Counter.Next(7), Counter.Next(3.0)"));
        var e = Assert.Throws<LuaException>(() => env.DoString("return Counter.Next('Joker')"));
        Assert.Contains("'Joker' is not a name of Orvix.Lua.Tests.Binding.Suit", e.Message, StringComparison.Ordinal);

        // A script that checks a key or a state every frame must not make garbage for the enum it passes.
        env.DoString("function spin(n) local s = Suit.Spade for i = 1, n do s = Counter.Next(s) end return s end");
        // Warms up the call path, so that one-time set-up is not counted below.
        env.DoString("return spin(100)");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var last = env.DoString("return spin(3000)");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 3,000 calls are a whole number of turns round the three suits, so spin ends on Spade,
        // where it began.
        Assert.Equal(1L, last[0]);
        // The bound is not zero because DoString itself allocates, at least for its result array.
        // Boxing one enum per call would take many times 3,000 bytes.
        Assert.True(allocated < 3000, $"{allocated} bytes allocated over 3,000 calls");
    }

    [Fact]
    public void Generic_lists_of_bool_int_float_and_string()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        // Indexing follows .NET and starts at 0: with 1, 2, 3 in the list, Add(4) makes four
        // elements, scores[0] = 10 replaces the first and scores[3] reads the 4. Calling List with
        // a type argument closes the generic type, and the second pair of parentheses constructs
        // it.
        object?[] r = env.DoString(
            "c.scores:Add(4) c.scores[0] = 10 c.names:Add('a') c.names:Add('b') c.flags:Add(true) c.weights:Add(0.5) " +
            "local made = CS.System.Collections.Generic.List(CS.System.Int32)() made:Add(7) " +
            "return c.scores.Count, #c.scores, c.scores[0], c.scores[3], c.names[1], c.flags[0], c.weights[0], made[0], c.scores:Contains(2)");
        Assert.Equal([4L, 4L, 10L, 4L, "b", true, 0.5, 7L, true], r);
        Assert.Equal([10, 2, 3, 4], counter.scores);

        // A Lua table assigned to a list member replaces the contents as a whole, with table
        // position 1 becoming list index 0. An element that does not convert is reported by its
        // Lua position.
        env.DoString("c.scores = { 5, 6 } c.names = { 'x' }");
        Assert.Equal([5, 6], counter.scores);
        Assert.Equal(["x"], counter.names);
        var e = Assert.Throws<LuaException>(() => env.DoString("c.scores = { 'no' }"));
        Assert.Contains("element 1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pairs_walks_lists_by_position_and_dictionaries_by_key()
    {
        using LuaEnv env = WithCounter(out _);
        env.SetGlobal("ages", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        // The list positions start at 0 as in .NET. The dictionary part only sums, (1 + 1) + (1 +
        // 2) = 5, so it does not depend on the order of the keys.
        object?[] r = env.DoString(
            "local s = '' for i, v in pairs(c.scores) do s = s .. i .. '=' .. v .. ' ' end " +
            "local d = 0 for k, v in pairs(ages) do d = d + #k + v end return s, d");
        Assert.Equal(["0=1 1=2 2=3 ", 5L], r);
    }

    [Fact]
    public void Delegate_fields_and_parameters_take_Lua_functions()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        env.DoString(
            "hits = 0 c.onChanged = function() hits = hits + 1 end " +
            "c.onScan = function(text) scanned = text end " +
            "c:Add(1) c:RunCallback(function() hits = hits + 10 end) doubled = c:CallBack(function(x) return x * 2 end, 21)");
        counter.onScan!("QR");
        counter.onChanged!();
        // Add(1) raises onChanged once for 1, RunCallback adds 10, and the direct call above adds
        // the last 1.
        Assert.Equal(12L, env.GetGlobal<long>("hits"));
        Assert.Equal("QR", env.GetGlobal<string>("scanned"));
        Assert.Equal(42L, env.GetGlobal<long>("doubled"));

        // A delegate made from a Lua function goes back to Lua as that same function.
        Assert.Equal(true, env.DoString("local f = function() end c.onChanged = f return c.onChanged == f")[0]);
        // Gives up the Lua functions these delegates hold while the environment still exists.
        LuaFunction.Release(counter.onChanged);
        LuaFunction.Release(counter.onScan);
    }

    [Fact]
    public void Managed_delegates_are_callable_from_Lua()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        int calls = 0;
        counter.onChanged = () => calls++;
        env.DoString("c.onChanged() c.onChanged()");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Events_add_and_remove_Lua_handlers_and_release_them()
    {
        using LuaEnv env = WithCounter(out Counter counter);
        int baseline = env.HandleCount;
        env.DoString(
            "seen = {} local function h(v) seen[#seen + 1] = v end " +
            "c.Changed:Add(h) c:Add(1) c.Changed:Add(h) c:Add(1) c.Changed:Remove(h) c:Add(1) c.Changed:Remove(h) c:Add(1) " +
            "count = c.Changed.Count");
        using LuaTable seen = env.GetGlobal<LuaTable>("seen")!;
        // With h added twice one change calls it twice, and each Remove takes one away: 4, 5, 5
        // and 6 are seen, and the 7 of the last Add reaches no handler.
        Assert.Equal([4L, 5L, 5L, 6L], seen.ToList().Select(p => p.Value));
        Assert.Equal(0L, env.GetGlobal<long>("count"));
        env.FullCollect();
        // The one handle above the baseline is the seen table, still held here; both additions of
        // h must have given theirs back by the end of the full collection.
        Assert.Equal(baseline + 1, env.HandleCount);
    }

    [Fact]
    public void Structs_construct_with_defaults_and_use_operators()
    {
        using var env = new LuaEnv();
        object?[] r = env.DoString(
            "local P = CS.Orvix.Lua.Tests.Binding.Point local a = P(3, 4) local z = P() local s = a + P(1, 1) " +
            "z.X = 2 return a.Length, z.X, s.X, s.Y, tostring(s)");
        // P() without arguments gives the default struct, and reading back 2 shows that the write
        // to z.X reached the value Lua holds and not a passing copy. The length of (3, 4) is 5.
        Assert.Equal([5.0, 2.0, 4.0, 5.0, "(4, 5)"], r);
    }
}

/// <summary>
/// Belongs to a named collection, whose tests xunit does not run in parallel with each other; the
/// test below adds a sink to the static Log.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class EngineTypeBindingTests
{
    [Fact]
    public void Engine_types_are_reachable_by_namespace()
    {
        using var env = new LuaEnv();
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            env.DoString("CS.Orvix.Log.Info('from lua') level = CS.Orvix.LogLevel.Warning");
            Assert.Contains(sink.Entries, e => e.Message == "from lua");
            Assert.Equal((long)LogLevel.Warning, env.GetGlobal<long>("level"));
            // An unknown name under CS raises no error but gives a namespace object, so a mistyped
            // type name is not caught at the lookup.
            Assert.Equal("namespace System.NoSuchThing", env.DoString("return tostring(CS.System.NoSuchThing)")[0]);
        }
        finally
        {
            // Log outlives the test, so the sink must go even when an assertion throws.
            Log.RemoveSink(sink);
        }
    }
}
