using System.Runtime.InteropServices;

namespace Orvix.Lua.Cjson;

/// <summary>
/// The slice of native Lua 5.4's C API that the built-in modules use, bound straight to the library KeraLua ships.
/// Only calls that cannot raise a Lua error are bound (raw table access, pushes, conversions, protected calls): a
/// Lua error is a longjmp, and one that crosses a managed frame takes the runtime down. Calls that never allocate,
/// and so can neither collect garbage nor run a finaliser, skip the GC transition because the codecs make millions.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4, TTable = 5,
        TFunction = 6, TUserData = 7, TThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);

    // Converts a number in place (allocating); the no-transition alias is only for values known to be strings.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* StringPointer(IntPtr L, int idx, nuint* len);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern nuint lua_stringtonumber(IntPtr L, byte* s);

    // lua_gc is variadic in C; bound with one int after 'what', as KeraLua binds it (only GcStep reads it).
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    public const int GcStop = 0, GcRestart = 1, GcCount = 3, GcStep = 5, GcIsRunning = 9;

    /// <summary>
    /// Allocating calls without the GC transition, for code that has stopped Lua's collector first (see
    /// <see cref="CollectorPause"/>): with no collection step there is no finaliser, so nothing can call back
    /// into managed code from inside them.
    /// </summary>
    internal static class Paused
    {
        [DllImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
        [DllImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
        [DllImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static extern void lua_rawset(IntPtr L, int idx);
        [DllImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static extern void lua_rawseti(IntPtr L, int idx, long n);
        [DllImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
        [DllImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);
    }

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushString(IntPtr L, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        byte[]? rented = null;
        Span<byte> buf = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int n = System.Text.Encoding.UTF8.GetBytes(s, buf);
        PushBytes(L, buf[..n]);
        if (rented != null)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The bytes of the string at <paramref name="idx"/>; valid while that value stays on the stack.</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string ToManagedString(IntPtr L, int idx) => System.Text.Encoding.UTF8.GetString(StringSpan(L, idx));

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };
}
