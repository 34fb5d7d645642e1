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
    /// number, called as tail calls; and raise, which a wrapper calls (not as a tail call) with
    /// what its C# function returned after the marker, so that a bad-argument error names the wrapper the way
    /// luaL_argerror names a C function: by the name it was called under, as a method without counting self, or
    /// else by its place in package.loaded ("cjson.encode"). Each raises at the level of the wrapper's caller, as
    /// luaL_error does from a C function: a Lua caller's position leads the text, a call through pcall adds none.
    /// </summary>
    private const string Prelude = """
        local E = ...
        local error, type, next, rawequal, format, sub = error, type, next, rawequal, string.format, string.sub
        local getinfo = debug and debug.getinfo
        local loaded = package.loaded
        local function check1(r, msg)
          if r == E then error(msg, 2) end
          return r
        end
        local select = select
        local function check(...)
          if ... == E then error((select(2, ...)), 2) end
          return ...
        end
        local function globalname(f)
          for k, v in next, loaded do
            if type(k) == "string" then
              if rawequal(v, f) then return k end
              if type(v) == "table" then
                for k2, v2 in next, v do
                  if type(k2) == "string" and rawequal(v2, f) then return k .. "." .. k2 end
                end
              end
            end
          end
        end
        local function raise(msg, arg, extra)
          if arg == nil then error(msg, 3) end
          local ar = getinfo and getinfo(2, "nf")
          if ar == nil then error(msg, 3) end
          local name = ar.name
          if ar.namewhat == "method" then
            arg = arg - 1
            if arg == 0 then error(format("calling '%s' on bad self (%s)", name, extra), 3) end
          end
          if name == nil then
            name = globalname(ar.func) or "?"
            if sub(name, 1, 3) == "_G." then name = sub(name, 4) end
          end
          error(format("bad argument #%d to '%s' (%s)", arg, name, extra), 3)
        end
        return check1, check, raise
        """;

    /// <summary>
    /// Compiles and runs <paramref name="source"/> with the error marker, the prelude's three helpers and then the
    /// values <paramref name="pushArgs"/> pushes (it returns their count). Called only from C# outside any Lua
    /// call, so a failure here is a managed exception, never a longjmp through us.
    /// </summary>
    public static void Run(KeraLua.Lua state, string chunkName, string source, Func<IntPtr, int> pushArgs) =>
        Run(state.Handle, chunkName, source, pushArgs, 0);

    /// <summary>As <see cref="Run(KeraLua.Lua, string, string, Func{IntPtr, int})"/>, on the stack of
    /// <paramref name="L"/>, passing the value at <paramref name="lastArg"/> after the pushed ones when it is not 0.
    /// Also safe inside a call from Lua: the chunk runs protected and its failure is the managed exception.</summary>
    public static void Run(IntPtr L, string chunkName, string source, Func<IntPtr, int> pushArgs, int lastArg)
    {
        lastArg = lastArg == 0 ? 0 : LuaNative.lua_absindex(L, lastArg);
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 8);
            Check(L, LuaMarshal.LoadChunk(L, Prelude, "=" + chunkName + ".prelude"));
            LuaNative.lua_pushlightuserdata(L, LuaCallables.ErrorMarker);
            Check(L, LuaNative.PCall(L, 1, 3));
            Check(L, LuaMarshal.LoadChunk(L, source, "=" + chunkName));
            LuaNative.lua_rotate(L, -4, 1);
            LuaNative.lua_pushlightuserdata(L, LuaCallables.ErrorMarker);
            LuaNative.lua_rotate(L, -4, 1);
            int n = pushArgs(L);
            if (lastArg != 0)
            {
                LuaNative.lua_checkstack(L, 1);
                LuaNative.lua_pushvalue(L, lastArg);
                n++;
            }
            Check(L, LuaNative.PCall(L, 4 + n, 0));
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
