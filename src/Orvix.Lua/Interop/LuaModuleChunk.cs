namespace Orvix.Lua.Interop;

/// <summary>
/// Runs the Lua side of a built-in module (its tables and the wrappers around its C# functions). The wrappers
/// raise the errors that the C# functions return through <see cref="LuaCallables"/>, with error level 0, which
/// keeps messages as bare as a C library's luaL_error (it adds no position for a C function).
/// </summary>
internal static unsafe class LuaModuleChunk
{
    /// <summary>
    /// The helpers every module chunk receives after the error marker: check1 for one result and check for any
    /// number, both raising a marked error at level 0.
    /// </summary>
    private const string Prelude = """
        local E = ...
        local error = error
        local function check1(r, msg)
          if r == E then error(msg, 0) end
          return r
        end
        local function check(r, ...)
          if r == E then error((...), 0) end
          return r, ...
        end
        return check1, check
        """;

    /// <summary>
    /// Compiles and runs <paramref name="source"/> with the error marker, the prelude's helpers and then the
    /// values <paramref name="pushArgs"/> pushes (it returns their count). Called only from C# outside any Lua
    /// call, so a failure here is a managed exception, never a longjmp through us.
    /// </summary>
    public static void Run(KeraLua.Lua state, string chunkName, string source, Func<IntPtr, int> pushArgs)
    {
        IntPtr L = state.Handle;
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 8);
            Check(L, LuaMarshal.LoadChunk(L, Prelude, "=" + chunkName + ".prelude"));
            LuaNative.lua_pushlightuserdata(L, LuaCallables.ErrorMarker);
            Check(L, LuaNative.PCall(L, 1, 2));
            Check(L, LuaMarshal.LoadChunk(L, source, "=" + chunkName));
            LuaNative.lua_rotate(L, -3, 1);
            LuaNative.lua_pushlightuserdata(L, LuaCallables.ErrorMarker);
            LuaNative.lua_rotate(L, -3, 1);
            int n = pushArgs(L);
            Check(L, LuaNative.PCall(L, 3 + n, 0));
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private static void Check(IntPtr L, int status)
    {
        if (status != LuaNative.LUA_OK)
        {
            string message = LuaNative.lua_type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ToManagedString(L, -1) : "error object is not a string";
            throw new InvalidOperationException("Lua module set-up failed: " + message);
        }
    }
}
