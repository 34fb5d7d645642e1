using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvix.Lua.Interop;

/// <summary>
/// The one table of native Lua 5.4 entry points (the library KeraLua ships). The binding and the built-in modules
/// call these directly instead of KeraLua's wrappers, so that a call from either side costs no managed allocation.
/// <para>
/// Only calls that cannot raise a Lua error for the arguments our callers pass are bound: a Lua error is a
/// longjmp, and one that crosses a managed frame takes the runtime down. Errors go the other way through
/// <see cref="LuaCallables"/> (a managed function returns a marker and Lua raises the error on its own side).
/// </para>
/// <para>
/// The rule for <see cref="SuppressGCTransitionAttribute"/>: an entry skips the GC transition only when it can
/// never re-enter managed code and never takes long. That holds when the call runs no Lua code (no metamethod,
/// no __gc finaliser) and no collection step. Reading and moving stack values, pushing values that are not
/// collectable, raw reads, lua_next and lua_checkstack (which may grow the stack but never collects) qualify.
/// Anything that creates a collectable object (a string, table, userdata, closure, thread) or turns a number
/// into text does not, because it may take a collection step and that step may run a finaliser; those calls
/// keep the transition, except in <see cref="Paused"/>, for code that has stopped the collector first.
/// </para>
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCSTEP = 5;
    public const int LUA_GCISRUNNING = 9;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults) => lua_pcallk(L, nargs, nresults, 0, IntPtr.Zero, IntPtr.Zero);

    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib)] public static extern IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [DllImport(Lib)] public static extern void lua_setwarnf(IntPtr L, IntPtr warnf, IntPtr ud);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);

    // Converting a number to text allocates a Lua string, so the general form keeps the GC transition; the
    // alias is for values already known to be strings, where it only reads.
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* StringPointer(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern nuint lua_stringtonumber(IntPtr L, byte* s);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getiuservalue(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern IntPtr lua_setupvalue(IntPtr L, int funcindex, int n);

    // lua_gc is variadic in C; bound with one int after 'what' (only the step reads it).
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);
    [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
    [DllImport(Lib)] public static extern int lua_resetthread(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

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
    }
}
