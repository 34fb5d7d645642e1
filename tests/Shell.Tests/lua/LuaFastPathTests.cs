using Orvix;
using Orvix.Lua;
using Orvix.Lua.FastPaths;
using Runtime;

namespace Shell.Tests.lua;

/// <summary>The call paths generated for the binding list's types: present, taken, and strict about arguments.</summary>
public sealed class LuaFastPathTests : LuaTestBase
{
    private LuaEnv Fresh(bool fast)
    {
        var env = new LuaEnv { UseFastPaths = fast };
        env.SetGlobal("loc", LocalizationManager.Instance);
        env.SetGlobal("tabs", new SceneObject("Tabs").AddComponent<TabMenu>());
        env.DoString("Ext = CS.Runtime.OrvixEngineObjectExtention IntList = CS.System.Collections.Generic.List(CS.System.Int32)");
        return env;
    }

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
        Assert.False(LuaFastPaths.IsRegistered(typeof(TabMenu), false, "CurrentIndex", LuaFastMemberKind.Setter));
        Assert.True(LuaFastPaths.IsRegistered(typeof(OrvixEngineObjectExtention), true, "IsNull", LuaFastMemberKind.Method));
        Assert.True(LuaFastPaths.IsRegistered(typeof(List<string>), false, "Add", LuaFastMemberKind.Method));
        Assert.False(LuaFastPaths.IsRegistered(typeof(UIGrayExtensionMethods), true, "SetGray", LuaFastMemberKind.Method));
        Assert.False(LuaFastPaths.IsRegistered(typeof(List<int>), false, "IndexOf", LuaFastMemberKind.Method));
    }

    [Fact]
    public void Scripts_get_the_same_answers_through_generated_and_general_paths_and_the_generated_ones_are_taken()
    {
        using var general = Fresh(fast: false);
        var before = LuaFastPaths.CallCount;
        var slow = Answers(general);
        Assert.Equal(before, LuaFastPaths.CallCount);

        using var generated = Fresh(fast: true);
        var fast = Answers(generated);
        Assert.True(LuaFastPaths.CallCount - before >= 8);
        Assert.Equal(slow, fast);
        Assert.Equal(["开始游戏", "2", "False", "True", "1:5"], fast);
    }

    private static string?[] Answers(LuaEnv env)
    {
        using var results = (LuaTable)env.DoString(Script)[0]!;
        return [.. Enumerable.Range(1, 5).Select(i => System.Convert.ToString(results.Get<object>(i), System.Globalization.CultureInfo.InvariantCulture))];
    }

    [Theory]
    [InlineData("loc:Get({})", "argument 2 of 'Runtime.LocalizationManager.Get' must be a string, not table")]
    [InlineData("tabs:ChoiceTab('first')", "argument 2 of 'Runtime.TabMenu.ChoiceTab' must be an integer, not string")]
    [InlineData("tabs.DefaultIndex = 2^40", "System.OverflowException")]
    [InlineData("loc.Get('x')", "'Runtime.LocalizationManager.Get' needs a Runtime.LocalizationManager as self")]
    public void Arguments_of_the_wrong_kind_fail_with_a_clear_lua_error(string chunk, string message)
    {
        using var env = Fresh(fast: true);
        var error = Assert.Throws<LuaException>(() => env.DoString(chunk));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
