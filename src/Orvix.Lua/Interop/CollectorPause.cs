namespace Orvix.Lua.Interop;

/// <summary>
/// Stops Lua's garbage collector for the length of a bulk operation. While it is stopped no finaliser can run,
/// so the operation may use the <see cref="LuaNative.Paused"/> calls. Restarting forgives the collector's debt, so
/// the pause then pays it back: one step sized by what the operation allocated, keeping the collector's pace.
/// </summary>
internal readonly struct CollectorPause : IDisposable
{
#pragma warning disable IDE1006 // L is the Lua state, as the C API names it
    private readonly IntPtr L;
#pragma warning restore IDE1006
    private readonly bool wasRunning;
    private readonly int kilobytes;

    public CollectorPause(IntPtr state)
    {
        L = state;
        wasRunning = LuaNative.lua_gc(state, LuaNative.LUA_GCISRUNNING, 0) != 0;
        kilobytes = LuaNative.lua_gc(state, LuaNative.LUA_GCCOUNT, 0);
        if (wasRunning)
        {
            LuaNative.lua_gc(state, LuaNative.LUA_GCSTOP, 0);
        }
    }

    public void Dispose()
    {
        if (!wasRunning)
        {
            return;
        }
        LuaNative.lua_gc(L, LuaNative.LUA_GCRESTART, 0);
        int grown = LuaNative.lua_gc(L, LuaNative.LUA_GCCOUNT, 0) - kilobytes;
        if (grown > 0)
        {
            LuaNative.lua_gc(L, LuaNative.LUA_GCSTEP, grown);
        }
    }
}
