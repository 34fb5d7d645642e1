using System.Runtime.InteropServices;

namespace Orvix.Lua.Cjson;

/// <summary>
/// How a C# function reports a Lua error without raising one: it returns the error marker and the message, and a
/// Lua trampoline wrapped around it (see <see cref="Trampoline"/>) calls error(message, 0) on the Lua side.
/// Level 0 keeps messages as bare as a C library's luaL_error, which adds no position for a C function.
/// </summary>
internal static class NativeError
{
    // Process-wide unique addresses: light userdata that no Lua value or other library can equal.
    private static readonly IntPtr Block = Marshal.AllocHGlobal(64);

    public static IntPtr Marker => Block;
    public static IntPtr Key(int n) => Block + 1 + n;

    /// <summary>Pushes the marker and <paramref name="message"/>; the entry point returns this as its result count.</summary>
    public static int Return(IntPtr L, string message)
    {
        LuaApi.lua_checkstack(L, 2);
        LuaApi.lua_pushlightuserdata(L, Marker);
        LuaApi.PushString(L, message);
        return 2;
    }

    /// <summary>The entry-point wrapper: runs <paramref name="body"/> and turns every exception into a Lua error.</summary>
    public static int Guard(IntPtr L, Func<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (LuaScriptError e)
        {
            return Return(L, e.Message);
        }
        catch (Exception e)
        {
            return Return(L, "internal error: " + e.Message);
        }
    }
}
