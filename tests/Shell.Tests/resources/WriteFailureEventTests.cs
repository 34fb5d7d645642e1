/*
 * Follows a failed write from ResourceModule to a Lua handler, which stores each event as
 * name|parameter in a table that the test reads back.
 */
using Orvix.Lua;
using Runtime;
using Shell.Tests.lua;

namespace Shell.Tests.Resources;

public sealed class WriteFailureEventTests : LuaTestBase
{
    [Fact]
    public void A_failed_write_reaches_the_game_as_the_write_exception_event()
    {
        LuaEngine.InitLuaEnv();
        foreach (var result in Env.DoString(
            "events = {} function on_handle_internal_event(name, param) events[#events + 1] = name .. '|' .. param end", "test"))
        {
            (result as IDisposable)?.Dispose();
        }

        // The directory occupies the file's name, so the write must fail.
        Directory.CreateDirectory(Path.Combine(PersistentRoot, "taken"));
        ResourceModule.SaveFile("taken", [1]);

        using var events = Global<LuaTable>("events")!;
        var delivered = events.Get<string>(1);
        // The parameter opens with the exception's type name, hence "System." after the bar.
        Assert.StartsWith("E_Sys_WriteFileException|System.", delivered, StringComparison.Ordinal);
        Assert.Contains("taken", delivered, StringComparison.Ordinal);
        Assert.Single(FiredEvents);
    }
}
