namespace Orvix.Lua.Cjson;

/// <summary>
/// Stops Lua's garbage collector for the length of a bulk operation. While it is stopped no finaliser can run,
/// so the operation may use the <see cref="LuaApi.Paused"/> calls. Restarting forgives the collector's debt, so
/// the pause then pays it back: one step sized by what the operation allocated, keeping the collector's pace.
/// </summary>
internal readonly struct CollectorPause : IDisposable
{
    private readonly IntPtr L;
    private readonly bool wasRunning;
    private readonly int kilobytes;

    public CollectorPause(IntPtr state)
    {
        L = state;
        wasRunning = LuaApi.lua_gc(state, LuaApi.GcIsRunning, 0) != 0;
        kilobytes = LuaApi.lua_gc(state, LuaApi.GcCount, 0);
        if (wasRunning)
        {
            LuaApi.lua_gc(state, LuaApi.GcStop, 0);
        }
    }

    public void Dispose()
    {
        if (!wasRunning)
        {
            return;
        }
        LuaApi.lua_gc(L, LuaApi.GcRestart, 0);
        int grown = LuaApi.lua_gc(L, LuaApi.GcCount, 0) - kilobytes;
        if (grown > 0)
        {
            LuaApi.lua_gc(L, LuaApi.GcStep, grown);
        }
    }
}
