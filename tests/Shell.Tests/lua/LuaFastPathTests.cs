/*
 * Compares generated call paths for bound types with the general ones: same answers, proof that
 * the generated ones are taken, and precise errors for wrong arguments. Fresh builds a LuaEnv for
 * one configuration, with or without fast paths and with the native entry or the Lua trampolines,
 * and Answers runs the shared Script in it. LuaFastPaths.CallCount is shared by the environments,
 * so tests compare readings taken before and after a run.
 */
using Orvix;
using Orvix.Lua;
using Orvix.Lua.FastPaths;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>The call paths generated for the binding list's types: present, taken, and strict about arguments.</summary>
public sealed class LuaFastPathTests : LuaTestBase
{
    /// <summary>
    /// Asking for the native entry where it is unavailable quietly gives the trampolines, so tests
    /// with native true still run there.
    /// </summary>
    private LuaEnv Fresh(bool fast, bool native = true)
    {
        var env = new LuaEnv { UseFastPaths = fast, UseNativeEntry = native && LuaEnv.NativeEntryAvailable };
        env.SetGlobal("loc", LocalizationManager.Instance);
        env.SetGlobal("tabs", new SceneObject("Tabs").AddComponent<TabMenu>());
        env.DoString("Ext = CS.Runtime.OrvixEngineObjectExtention IntList = CS.System.Collections.Generic.List(CS.System.Int32)");
        return env;
    }

    /// <summary>
    /// The colon call in r[4] passes Ext itself first, yet the answer must be true for nil, so the
    /// class is not taken as the argument. In r[5] the list 4, 5 loses index 0, leaving one
    /// element, 5, hence 1:5.
    /// </summary>
    private const string Script = """
        local r = {}
        r[1] = loc:Get('开始游戏')
        tabs.DefaultIndex = 2
        r[2] = tabs.DefaultIndex + tabs.CurrentIndex
        r[3] = Ext.IsNull(tabs)
        r[4] = Ext:IsNull(nil)
        local l = IntList()
        l:Add(4) l:Add(5) l:RemoveAt(0)
        r[5] = l.Count .. ':' .. l[0]
        return r
        """;

    [Fact]
    public void The_listed_types_have_generated_members_except_overloaded_names()
    {
        Assert.True(LuaFastPaths.IsRegistered(typeof(LocalizationManager), false, "Get", LuaFastMemberKind.Method));
        Assert.True(LuaFastPaths.IsRegistered(typeof(LocalizationManager), false, "CurrentLanguage", LuaFastMemberKind.Getter));
        Assert.True(LuaFastPaths.IsRegistered(typeof(LuaBehaviour), false, "luaScript", LuaFastMemberKind.Setter));
        Assert.True(LuaFastPaths.IsRegistered(typeof(TabMenu), false, "DefaultIndex", LuaFastMemberKind.Setter));
        // CurrentIndex has no generated setter, although the setter of DefaultIndex on the same
        // type is present.
        Assert.False(LuaFastPaths.IsRegistered(typeof(TabMenu), false, "CurrentIndex", LuaFastMemberKind.Setter));
        Assert.True(LuaFastPaths.IsRegistered(typeof(OrvixEngineObjectExtention), true, "IsNull", LuaFastMemberKind.Method));
        Assert.True(LuaFastPaths.IsRegistered(typeof(List<string>), false, "Add", LuaFastMemberKind.Method));
        Assert.False(LuaFastPaths.IsRegistered(typeof(UIGrayExtensionMethods), true, "SetGray", LuaFastMemberKind.Method));
        // List has three IndexOf overloads, so the name gets no generated member; Add has a single
        // form and does.
        Assert.False(LuaFastPaths.IsRegistered(typeof(List<int>), false, "IndexOf", LuaFastMemberKind.Method));
    }

    [Fact]
    public void Scripts_get_the_same_answers_through_generated_and_general_paths_and_the_generated_ones_are_taken()
    {
        using var general = Fresh(fast: false);
        var before = LuaFastPaths.CallCount;
        var slow = Answers(general);
        // The general environment must leave the counter untouched, otherwise the differences
        // measured below would prove nothing.
        Assert.Equal(before, LuaFastPaths.CallCount);

        using var generated = Fresh(fast: true);
        var fast = Answers(generated);
        // The script makes eleven member accesses on bound types, counting property reads, writes
        // and the indexer; at least eight must go through generated code.
        Assert.True(LuaFastPaths.CallCount - before >= 8);
        Assert.Equal(slow, fast);
        Assert.Equal(["开始游戏", "2", "False", "True", "1:5"], fast);

        // The same members through the Lua trampolines, as on a build without the native entry.
        before = LuaFastPaths.CallCount;
        using var trampolines = Fresh(fast: true, native: false);
        Assert.Equal(fast, Answers(trampolines));
        Assert.True(LuaFastPaths.CallCount - before >= 8);

        // Which crossing each took: the native lookups and call closures are C functions, the trampolines Lua ones.
        const string Kinds = "return debug.getinfo(getmetatable(tabs).__index, 'S').what, debug.getinfo(loc.Get, 'S').what";
        Assert.Equal(["Lua", "Lua"], trampolines.DoString(Kinds));
        if (LuaEnv.NativeEntryAvailable)
        {
            Assert.Equal(["C", "C"], generated.DoString(Kinds));
        }
    }

    [Fact]
    public void The_native_entry_is_built_and_loaded_on_linux()
    {
        // On other systems the test passes without checking anything. On Linux the load error
        // becomes the failure message.
        if (OperatingSystem.IsLinux())
        {
            Assert.True(LuaEnv.NativeEntryAvailable, LuaEnv.NativeEntryError);
        }
    }

    private static string?[] Answers(LuaEnv env)
    {
        using var results = (LuaTable)env.DoString(Script)[0]!;
        // Answers are turned into invariant text, so results of different types can be compared as
        // one string array, with booleans as True and False.
        return [.. Enumerable.Range(1, 5).Select(i => System.Convert.ToString(results.Get<object>(i), System.Globalization.CultureInfo.InvariantCulture))];
    }

    public static TheoryData<string, string, bool> WrongArguments()
    {
        var data = new TheoryData<string, string, bool>();
        // Six wrong uses times two entry kinds give twelve rows, so both crossings must produce
        // the same wording.
        foreach (var native in new[] { true, false })
        {
            // Self counts as argument 1 in a colon call, so the table is reported as argument 2.
            data.Add("loc:Get({})", "argument 2 of 'Runtime.LocalizationManager.Get' must be a string, not table", native);
            data.Add("tabs:ChoiceTab('first')", "argument 2 of 'Runtime.TabMenu.ChoiceTab' must be an integer, not string", native);
            // 2^40 is 1,099,511,627,776, a whole number that passes as an integer but exceeds the
            // int maximum of 2,147,483,647, so it fails on range and not on kind.
            data.Add("tabs.DefaultIndex = 2^40", "System.OverflowException", native);
            data.Add("local x = tabs.NoSuchMember", "'NoSuchMember' is not a public instance member of Runtime.TabMenu", native);
            data.Add("Ext.NoSuchMember = 1", "'NoSuchMember' is not a writable public static member of Runtime.OrvixEngineObjectExtention", native);
            // The dot call leaves out self, so the string lands in its place.
            data.Add("loc.Get('x')", "'Runtime.LocalizationManager.Get' needs a Runtime.LocalizationManager as self", native);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WrongArguments))]
    public void Arguments_of_the_wrong_kind_fail_with_a_clear_lua_error_that_names_the_calling_line(string chunk, string message, bool native)
    {
        using var env = Fresh(fast: true, native);
        var error = Assert.Throws<LuaException>(() => env.DoString("local a = 1\n" + chunk, "caller"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // Raised at the script's own line, as a Lua function standing in for the member would raise it.
        Assert.Contains("caller\"]:2: ", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_catches_a_failed_member_with_pcall_and_carries_on(bool native)
    {
        using var env = Fresh(fast: true, native);
        var r = env.DoString("""
            local ok, e = pcall(function() return loc:Get({}) end)
            local ok2, e2 = pcall(function() tabs.DefaultIndex = 'x' end)
            tabs.DefaultIndex = 3
            return ok, ok2, tabs.DefaultIndex, loc:Get('开始游戏')
            """);
        // The failed assignment of 'x' must not disturb the later one: DefaultIndex reads 3, which
        // comes back from Lua as a long.
        Assert.Equal([false, false, 3L, "开始游戏"], r);
    }
}
