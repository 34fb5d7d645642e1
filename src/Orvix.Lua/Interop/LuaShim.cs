using System.Runtime.InteropServices;

namespace Orvix.Lua.Interop;

/// <summary>
/// The native entry of the boundary (liborvixlua, built from Native/orvixlua.c beside the assemblies): C functions
/// Lua calls directly for generated members and for the member lookups of the types that have them. A managed
/// member returns -1 with its message on the stack, and the C side raises the Lua error once the managed frame has
/// returned, so no Lua trampoline runs on the way. Where the library is missing or does not match, nothing here is
/// used and the boundary keeps its Lua trampolines.
/// </summary>
internal static unsafe class LuaShim
{
    private const string LibraryName = "liborvixlua.so";

    static LuaShim()
    {
        try
        {
            Load();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            LoadError = e.Message;
        }
    }

    /// <summary>Whether the library loaded and accepted the Lua entry points.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Why it is not available, for the log of a build that expected it.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>Another export of the library (its Lua heap, for one), or zero when the library is not available.</summary>
    public static IntPtr Export(string name) =>
        IsAvailable && NativeLibrary.TryGetExport(handle, name, out IntPtr address) ? address : IntPtr.Zero;

    private static IntPtr handle;

    /// <summary>A C closure over (slot cell, light slot): calls the callable in the slot with Lua's arguments.</summary>
    public static delegate* unmanaged<IntPtr, int> Call { get; private set; }

    /// <summary>__index over (members, getters, resolver, member cache, the member cache's memory as a light userdata).</summary>
    public static delegate* unmanaged<IntPtr, int> Index { get; private set; }

    /// <summary>__newindex over (setters, resolver).</summary>
    public static delegate* unmanaged<IntPtr, int> NewIndex { get; private set; }

    private static readonly Dictionary<IntPtr, int> EntryNumbers = [];
    private static delegate* unmanaged<IntPtr, int> addEntry;

    /// <summary>The number the C side calls a member's own native entry by (0 when there is none to give: no library,
    /// or its table is full); the same entry always gets the same number.</summary>
    public static int EntryNumber(delegate* unmanaged<IntPtr, int, int> entry)
    {
        if (!IsAvailable || entry == null)
        {
            return 0;
        }
        lock (EntryNumbers)
        {
            if (!EntryNumbers.TryGetValue((IntPtr)entry, out int number))
            {
                number = addEntry((IntPtr)entry);
                EntryNumbers[(IntPtr)entry] = number;
            }
            return number;
        }
    }

    /// <summary>The size of the member cache userdata <see cref="Index"/> takes as its fourth upvalue (zeroed), and
    /// how many user values it has.</summary>
    public static int MemberCacheSize { get; private set; }

    public static int MemberCacheUserValues { get; private set; }

    /// <summary>The Lua entry points the C side calls, in the order of its orvix_lua_api.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr ToUserdata, Error, Where, Concat, Rotate, RawGet, PushValue, SetTop, GetTop, CallK, Type, PushNil;
        public IntPtr ToPointer, GetIUserValue, SetIUserValue, RawLen;
        public IntPtr ToLString, PushInteger, PushNumber, PushBoolean, RawGetI;
    }

    private static void Load()
    {
        string? dir = Path.GetDirectoryName(typeof(LuaShim).Assembly.Location);
        string path = Path.Combine(string.IsNullOrEmpty(dir) ? AppContext.BaseDirectory : dir, LibraryName);
        if (!File.Exists(path) || !NativeLibrary.TryLoad(path, out IntPtr shim))
        {
            LoadError = "no " + LibraryName + " beside " + typeof(LuaShim).Assembly.GetName().Name;
            return;
        }

        // The same handle the DllImports of LuaNative resolve to, so both sides work on one Lua.
        IntPtr lua = NativeLibrary.Load("lua54", typeof(LuaShim).Assembly, null);
        var api = new Api
        {
            ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
            Error = NativeLibrary.GetExport(lua, "lua_error"),
            Where = NativeLibrary.GetExport(lua, "luaL_where"),
            Concat = NativeLibrary.GetExport(lua, "lua_concat"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
            CallK = NativeLibrary.GetExport(lua, "lua_callk"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
            PushNil = NativeLibrary.GetExport(lua, "lua_pushnil"),
            ToPointer = NativeLibrary.GetExport(lua, "lua_topointer"),
            GetIUserValue = NativeLibrary.GetExport(lua, "lua_getiuservalue"),
            SetIUserValue = NativeLibrary.GetExport(lua, "lua_setiuservalue"),
            RawLen = NativeLibrary.GetExport(lua, "lua_rawlen"),
            ToLString = NativeLibrary.GetExport(lua, "lua_tolstring"),
            PushInteger = NativeLibrary.GetExport(lua, "lua_pushinteger"),
            PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
            PushBoolean = NativeLibrary.GetExport(lua, "lua_pushboolean"),
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
        };
        var init = (delegate* unmanaged<Api*, int, int, delegate* unmanaged<NativeFrame*, int, int>, IntPtr, int>)NativeLibrary.GetExport(shim, "orvix_init");
        if (init(&api, sizeof(Api), sizeof(NativeFrame), &LuaCallables.NativeEntry, LuaCallables.ErrorMarker) == 0)
        {
            LoadError = LibraryName + " does not match this build (rebuild it)";
            return;
        }
        Call = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(shim, "orvix_call");
        Index = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(shim, "orvix_index");
        NewIndex = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(shim, "orvix_newindex");
        var cacheSize = (delegate* unmanaged<int*, int>)NativeLibrary.GetExport(shim, "orvix_member_cache_size");
        int userValues;
        MemberCacheSize = cacheSize(&userValues);
        MemberCacheUserValues = userValues;
        addEntry = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(shim, "orvix_add_entry");
        handle = shim;
        IsAvailable = true;
    }
}
