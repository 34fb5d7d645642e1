using System.Text;

namespace Orvix.Lua.Cjson;

/// <summary>Loads a module's Lua side (the trampolines and the module tables) and runs it with its arguments.</summary>
internal static unsafe class Trampoline
{
    /// <summary>
    /// The shared Lua helpers every module chunk receives as its first two arguments: check1 for one result and
    /// check for any number, both raising the marked error at level 0.
    /// </summary>
    public const string Prelude = """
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
    /// Compiles and runs <paramref name="source"/> with the marker, the prelude's helpers and then the values
    /// <paramref name="pushArgs"/> pushes (it returns their count). Called only from C# outside any Lua call,
    /// so a failure here is a managed exception, never a longjmp through us.
    /// </summary>
    public static void Run(KeraLua.Lua state, string chunkName, string source, Func<IntPtr, int> pushArgs)
    {
        IntPtr L = state.Handle;
        int top = LuaApi.lua_gettop(L);
        try
        {
            Load(L, "=" + chunkName + ".prelude", Prelude);
            LuaApi.lua_pushlightuserdata(L, NativeError.Marker);
            Check(L, LuaApi.PCall(L, 1, 2));
            Load(L, "=" + chunkName, source);
            LuaApi.lua_rotate(L, -3, 1);
            LuaApi.lua_pushlightuserdata(L, NativeError.Marker);
            LuaApi.lua_rotate(L, -3, 1);
            int n = pushArgs(L);
            Check(L, LuaApi.PCall(L, 3 + n, 0));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static void Load(IntPtr L, string name, string source)
    {
        byte[] code = Encoding.UTF8.GetBytes(source);
        byte[] chunk = Encoding.UTF8.GetBytes(name + "\0");
        byte[] mode = "t\0"u8.ToArray();
        fixed (byte* c = code)
        fixed (byte* nm = chunk)
        fixed (byte* md = mode)
        {
            Check(L, LuaApi.luaL_loadbufferx(L, c, (nuint)code.Length, nm, md));
        }
    }

    private static void Check(IntPtr L, int status)
    {
        if (status != 0)
        {
            string message = LuaApi.lua_type(L, -1) == LuaApi.TString ? LuaApi.ToManagedString(L, -1) : "error object is not a string";
            throw new InvalidOperationException("Lua module set-up failed: " + message);
        }
    }
}
