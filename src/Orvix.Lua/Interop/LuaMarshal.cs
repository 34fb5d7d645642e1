using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.Interop;

/// <summary>Text and chunk helpers on the raw stack; strings cross as UTF-8 without managed garbage.</summary>
internal static unsafe class LuaMarshal
{
    private const int StackTextLimit = 512;

    public static void PushString(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        PushString(L, s.AsSpan());
    }

    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackTextLimit)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The text of a string (or number) value; null for every other type. Numbers are converted on
    /// a copy, so a key under lua_next is never changed in place.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return len <= ShortTextCache.MaxLength ? ShortTextCache.Get(p, (int)len) : Encoding.UTF8.GetString(p, (int)len);
        }
        if (type == LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            string s = Encoding.UTF8.GetString(p, (int)len);
            Pop(L, 1);
            return s;
        }
        return null;
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
        {
            return null;
        }
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Loads a chunk (text only unless <paramref name="allowBinary"/>); returns the load status with
    /// the function or the error message on the stack.</summary>
    public static int LoadChunk(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, bool allowBinary = false)
    {
        int nameMax = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte[] rented = ArrayPool<byte>.Shared.Rent(nameMax);
        try
        {
            int n = Encoding.UTF8.GetBytes(chunkName, rented);
            rented[n] = 0;
            ReadOnlySpan<byte> mode = allowBinary ? "bt\0"u8 : "t\0"u8;
            fixed (byte* c = chunk)
            fixed (byte* name = rented)
            fixed (byte* m = mode)
            {
                return luaL_loadbufferx(L, c, (nuint)chunk.Length, name, m);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static int LoadChunk(IntPtr L, string chunk, string chunkName)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(chunk);
        return LoadChunk(L, bytes, chunkName);
    }

    /// <summary>Pushes a global read raw from the globals table (no metamethods, so nothing can raise).</summary>
    public static void PushGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        Pop(L, 1);
    }

    /// <summary>The bytes of the string (or number, converted in place) at <paramref name="idx"/>; valid while
    /// that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string ToManagedString(IntPtr L, int idx) => Encoding.UTF8.GetString(StringSpan(L, idx));

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
}
