using System.Runtime.InteropServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Full userdata that stand for C# objects: the block holds a GCHandle, the metatable (kept in the registry under
/// a private key) tells the kinds apart, and __gc frees the handle when Lua collects the value.
/// </summary>
internal static unsafe class LuaHandles
{
    /// <summary>Pushes a userdata for <paramref name="target"/> with <paramref name="userValues"/> user values.</summary>
    public static void Push(IntPtr L, object target, IntPtr metatableKey, int userValues = 0)
    {
        var cell = (IntPtr*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(IntPtr), userValues);
        *cell = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, metatableKey);
        LuaNative.lua_setmetatable(L, -2);
    }

    /// <summary>The object behind the userdata at <paramref name="idx"/> if its metatable is the one given.</summary>
    public static T? Get<T>(IntPtr L, int idx, IntPtr metatableKey) where T : class
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.LUA_TUSERDATA || LuaNative.lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, metatableKey);
        bool same = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.Pop(L, 2);
        if (!same)
        {
            return null;
        }
        IntPtr h = *(IntPtr*)LuaNative.lua_touserdata(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target as T;
    }

    // __gc: errors here would only become warnings, but nothing in it can fail anyway.
    [UnmanagedCallersOnly]
    public static int Collect(IntPtr L)
    {
        try
        {
            var cell = (IntPtr*)LuaNative.lua_touserdata(L, 1);
            if (cell != null && *cell != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(*cell).Free();
                *cell = IntPtr.Zero;
            }
        }
        catch (Exception)
        {
            // A handle already freed: nothing left to do, and nothing may escape into native Lua.
        }
        return 0;
    }
}
