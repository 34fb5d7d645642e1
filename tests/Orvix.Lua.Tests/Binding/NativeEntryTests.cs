using Orvix.Lua.FastPaths;
using System.Runtime.InteropServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Tests.Binding;

/// <summary>A type served by hand-registered call paths, as generated ones are, so the native lookups and the Lua
/// trampolines can be driven on the same members.</summary>
public sealed class Gauge
{
    public int Level { get; set; }

    public string Label { get; set; } = "gauge";

    public static bool IsEmpty(Gauge? g) => g is null || g.Level == 0;

    public static string Tag(string? s) => "<" + s + ">";
}

/// <summary>A second type with a member of the same name, to show each type answers its own.</summary>
public sealed class OtherGauge
{
    public int Level => -1;
}

/// <summary>The generated-path crossings (native entry and Lua trampolines) on members registered like generated ones.</summary>
public sealed unsafe class NativeEntryTests
{
    private const int ManyNames = 150;

    static NativeEntryTests()
    {
        // Level, Echo and Fail also have their own native entries, as generated members do, which the C side calls
        // directly; the others go through the common one.
        LuaFastPaths.Register(typeof(Gauge), false, "Level", LuaFastMemberKind.Getter, -1, 0, &GetLevel, &GetLevelNative);
        LuaFastPaths.Register(typeof(Gauge), false, "Level", LuaFastMemberKind.Setter, -1, 0, &SetLevel, &SetLevelNative);
        LuaFastPaths.Register(typeof(Gauge), false, "Label", LuaFastMemberKind.Getter, -1, &GetLabel);
        // Echo, Tag and the Label setter name their string argument, as generated members do, so the native entry
        // reads it before the call; Shout does not, and reads it itself.
        LuaFastPaths.Register(typeof(Gauge), false, "Label", LuaFastMemberKind.Setter, -1, 2, &SetLabel);
        LuaFastPaths.Register(typeof(Gauge), false, "Echo", LuaFastMemberKind.Method, 2, 2, &Echo, &EchoNative);
        LuaFastPaths.Register(typeof(Gauge), true, "Tag", LuaFastMemberKind.Method, -1, 1, &Tag);
        LuaFastPaths.Register(typeof(Gauge), false, "Shout", LuaFastMemberKind.Method, 2, &Shout);
        LuaFastPaths.Register(typeof(Gauge), false, "Fail", LuaFastMemberKind.Method, 1, 0, &Fail, &FailNative);
        LuaFastPaths.Register(typeof(Gauge), true, "IsEmpty", LuaFastMemberKind.Method, 1, &IsEmpty);
        LuaFastPaths.Register(typeof(OtherGauge), false, "Level", LuaFastMemberKind.Getter, -1, &OtherLevel);

        // Enough names that the native lookup's cache of recent members must collide and replace entries: even
        // names are getters of the level, odd ones methods that add their number to it.
        for (int i = 0; i < ManyNames; i++)
        {
            if (i % 2 == 0)
            {
                LuaFastPaths.Register(typeof(Gauge), false, "G" + i, LuaFastMemberKind.Getter, -1, &GetLevel);
            }
            else
            {
                LuaFastPaths.Register(typeof(Gauge), false, "M" + i, LuaFastMemberKind.Method, 2, &AddTo);
            }
        }
    }

    private static int GetLevel(LuaCall call) => call.Return(call.Self<Gauge>("Gauge.Level").Level);

    [UnmanagedCallersOnly]
    private static int GetLevelNative(IntPtr frame, int slot) => Native(frame, slot, &GetLevel);

    [UnmanagedCallersOnly]
    private static int SetLevelNative(IntPtr frame, int slot) => Native(frame, slot, &SetLevel);

    [UnmanagedCallersOnly]
    private static int EchoNative(IntPtr frame, int slot) => Native(frame, slot, &Echo);

    [UnmanagedCallersOnly]
    private static int FailNative(IntPtr frame, int slot) => Native(frame, slot, &Fail);

    // What the generator writes into each member's own entry.
    private static int Native(IntPtr frame, int slot, delegate*<LuaCall, int> member)
    {
        try
        {
            return member(LuaFastPaths.Enter(frame, slot));
        }
        catch (Exception e)
        {
            return LuaFastPaths.Fail(frame, e);
        }
    }

    private static int SetLevel(LuaCall call)
    {
        var g = call.Self<Gauge>("Gauge.Level");
        g.Level = checked((int)call.Integer(2, "Gauge.Level"));
        if (g.Level < 0)
        {
            throw new ArgumentOutOfRangeException("value", "a level is never negative");
        }

        return call.Return();
    }

    private static int GetLabel(LuaCall call) => call.Return(call.Self<Gauge>("Gauge.Label").Label);

    private static int SetLabel(LuaCall call)
    {
        call.Self<Gauge>("Gauge.Label").Label = call.String(2, "Gauge.Label") ?? "none";
        return call.Return();
    }

    private static int Tag(LuaCall call) => call.Return(Gauge.Tag(call.String(call.StaticFirst(typeof(Gauge)), "Gauge.Tag")));

    private static int Echo(LuaCall call)
    {
        call.Self<Gauge>("Gauge.Echo");
        return call.Return(call.String(2, "Gauge.Echo"));
    }

    private static int Shout(LuaCall call)
    {
        call.Self<Gauge>("Gauge.Shout");
        return call.Return(call.String(2, "Gauge.Shout")?.ToUpperInvariant() + "!");
    }

    private static int Fail(LuaCall call)
    {
        call.Self<Gauge>("Gauge.Fail");
        throw new InvalidOperationException("the gauge is stuck");
    }

    private static int IsEmpty(LuaCall call) => call.Return(Gauge.IsEmpty(call.Object<Gauge?>(call.StaticFirst(typeof(Gauge)))));

    private static int OtherLevel(LuaCall call) => call.Return(call.Self<OtherGauge>("OtherGauge.Level").Level);

    private static int AddTo(LuaCall call) => call.Return(call.Self<Gauge>("Gauge.AddTo").Level + call.Integer(2, "Gauge.AddTo"));

    private static LuaEnv Fresh(bool native, Gauge gauge)
    {
        var env = new LuaEnv { UseNativeEntry = native && LuaEnv.NativeEntryAvailable };
        env.SetGlobal("g", gauge);
        env.SetGlobal("other", new OtherGauge());
        env.DoString("Gauge = CS.Orvix.Lua.Tests.Binding.Gauge");
        return env;
    }

    public static TheoryData<bool> Modes() => [true, false];

    [Fact]
    public void The_native_entry_is_built_and_loaded_on_linux()
    {
        if (OperatingSystem.IsLinux())
        {
            Assert.True(LuaEnv.NativeEntryAvailable, LuaEnv.NativeEntryError);
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Getters_setters_methods_and_static_calls_answer_alike_through_either_crossing(bool native)
    {
        var gauge = new Gauge();
        using var env = Fresh(native, gauge);
        object?[] r = env.DoString("""
            g.Level = 7
            local a = g.Level + other.Level
            return a, g:Echo('刻度'), g:Shout('hi'), g.Label, Gauge.IsEmpty(g), Gauge:IsEmpty(nil), Gauge.IsEmpty(nil),
                g:M3(10), g.G4
            """);
        Assert.Equal([6L, "刻度", "HI!", "gauge", false, true, true, 17L, 7L], r);
        Assert.Equal(7, gauge.Level);

        string what = native && LuaEnv.NativeEntryAvailable ? "C" : "Lua";
        Assert.Equal([what, what], env.DoString("return debug.getinfo(getmetatable(g).__index, 'S').what, debug.getinfo(g.Echo, 'S').what"));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Many_names_on_one_type_each_find_their_own_member(bool native)
    {
        var gauge = new Gauge { Level = 5 };
        using var env = Fresh(native, gauge);
        // Visits the names in an order that mixes getters and methods and revisits each, so replaced cache entries
        // are looked up again.
        object?[] r = env.DoString("local bad, n = 0, " + ManyNames + """
            
            for round = 1, 3 do
              for step = 0, n - 1 do
                local i = (step * 37 + round) % n
                if i % 2 == 0 then
                  if g['G' .. i] ~= 5 then bad = bad + 1 end
                else
                  local m = g['M' .. i]
                  if type(m) ~= 'function' or m(g, i) ~= 5 + i then bad = bad + 1 end
                end
              end
            end
            return bad, other.Level
            """);
        Assert.Equal([0L, -1L], r);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Strings_cross_intact_when_texts_are_many_and_Lua_reuses_their_memory(bool native)
    {
        using var env = Fresh(native, new Gauge());
        object?[] r = env.DoString("""
            local bad = 0
            for i = 1, 20000 do
              local s = 'k' .. (i % 997) .. string.rep('é', i % 50)
              if g:Echo(s) ~= s then bad = bad + 1 end
              if g:Shout(s) ~= (s:gsub('é', 'É')):upper() .. '!' then bad = bad + 1 end
              if i % 100 == 0 then collectgarbage() end
            end
            return bad, g:Echo(12), g:Echo(nil)
            """);
        Assert.Equal([0L, "12", null], r);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void String_arguments_read_before_the_call_keep_the_rules_of_a_string_read(bool native)
    {
        var gauge = new Gauge();
        using var env = Fresh(native, gauge);
        // A number reads as its text without changing the caller's value; nil reads as null; a static member
        // takes its string first with '.' and second with ':', where slot 1 holds its type.
        object?[] r = env.DoString("""
            local n = 12.5
            local e = g:Echo(n)
            g.Label = 7
            local label = g.Label
            g.Label = nil
            return math.type(n), e, label, g.Label, Gauge.Tag('a'), Gauge:Tag('b'), Gauge.Tag(3), Gauge.Tag(nil)
            """);
        Assert.Equal(["float", "12.5", "7", "none", "<a>", "<b>", "<3>", "<>"], r);

        var error = Assert.Throws<LuaException>(() => env.DoString("return g:Echo({})"));
        Assert.Contains("argument 2 of 'Gauge.Echo' must be a string, not table", error.Message, StringComparison.Ordinal);
        error = Assert.Throws<LuaException>(() => env.DoString("g.Label = {}"));
        Assert.Contains("argument 2 of 'Gauge.Label' must be a string, not table", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, bool> Failures()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (bool native in new[] { true, false })
        {
            data.Add("g:Fail()", "System.InvalidOperationException: the gauge is stuck", native);
            data.Add("g.Level = -1", "a level is never negative", native);
            data.Add("g.Level = 'high'", "argument 2 of 'Gauge.Level' must be an integer, not string", native);
            data.Add("local w = g.Level local v = getmetatable(g).__index({}, 'Level')", "'Gauge.Level' needs a Orvix.Lua.Tests.Binding.Gauge as self", native);
            data.Add("local v = g.Nothing", "'Nothing' is not a public instance member of Orvix.Lua.Tests.Binding.Gauge", native);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_member_raises_a_lua_error_at_the_calling_line_and_the_state_carries_on(string chunk, string message, bool native)
    {
        var gauge = new Gauge { Level = 2 };
        using var env = Fresh(native, gauge);
        var error = Assert.Throws<LuaException>(() => env.DoString("local a = 1\n" + chunk, "caller"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("caller\"]:2: ", error.Message, StringComparison.Ordinal);

        object?[] r = env.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, type(e), g:Echo('still'), select('#', g:Echo('x'))");
        Assert.Equal([false, "string", "still", 1L], r);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Closing_the_state_frees_every_managed_function_its_members_held(bool native)
    {
        int before = LuaCallables.Count;
        using (var env = Fresh(native, new Gauge()))
        {
            env.DoString("g.Level = 1 local x = g.Level + g:M1(1) + g.G2 .. g:Echo('a') .. g.Label return Gauge.IsEmpty(g)");
            Assert.True(LuaCallables.Count > before);
        }

        // Other states still open may free theirs meanwhile, never add: no more than before means none leaked.
        Assert.True(LuaCallables.Count <= before, $"{LuaCallables.Count} managed functions left, {before} before");
    }
}
