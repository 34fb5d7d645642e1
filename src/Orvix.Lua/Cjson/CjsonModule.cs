/*
 * Registers two Lua modules whose tables and wrapper functions are built by an embedded Lua script
 * on top of a few C# functions. Each built module gets its own settings userdata from NewConfig,
 * and its wrappers pass that userdata as the first argument of every call to Encode, Decode or
 * CjsonOptions.Apply. A failed call is recognised in Lua by the marker E as its first result; the
 * plain module then raises the error, while the safe one mostly returns nil and the message. The
 * marker tables for arrays are shared by all instances in a Lua state.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

/// <summary>
/// The "cjson" and "cjson.safe" modules: lua-cjson's Lua interface (encode, decode, new, null, empty_array,
/// array_mt, empty_array_mt and every option function) with its defaults and messages, served by C#.
/// </summary>
public static unsafe class CjsonModule
{
    /// <summary>
    /// Addresses used purely for identity: EmptyArray is pushed to Lua as a light userdata value,
    /// and the other two are registry keys for the shared metatables.
    /// </summary>
    internal static readonly IntPtr EmptyArray = LuaKeys.New();
    internal static readonly IntPtr ArrayMtKey = LuaKeys.New();
    internal static readonly IntPtr EmptyArrayMtKey = LuaKeys.New();

    // Everything but the C functions is plain Lua: the module tables, the trampolines, cjson.new and cjson.safe.
    private const string Source = """
        local E, check1, check, raise, newcfg, cencode, cdecode, coption, null, empty_array, array_mt, empty_array_mt, options, loaders = ...
        local function build(safe)
          local cfg = newcfg()
          local m = { _NAME = "cjson", _VERSION = "2.1.0.11", null = null, empty_array = empty_array,
                      array_mt = array_mt, empty_array_mt = empty_array_mt }
          if safe then
            -- Only the argument count is checked outside the protected call and raised; any other error comes
            -- back as nil and its text, a bad argument named '?' as the protected call cannot name it.
            local function safe(r, msg, arg, extra)
              if arg ~= nil then
                if extra == "expected 1 argument" then return raise(msg, arg, extra) end
                return nil, string.format("bad argument #%d to '?' (%s)", arg, extra)
              end
              return nil, msg
            end
            m.encode = function(...)
              local r, msg, arg, extra = cencode(cfg, ...)
              if r == E then
                local a, b = safe(r, msg, arg, extra)
                return a, b
              end
              return r
            end
            m.decode = function(...)
              local r, msg, arg, extra = cdecode(cfg, ...)
              if r == E then
                local a, b = safe(r, msg, arg, extra)
                return a, b
              end
              return r
            end
          else
            -- Not tail calls: raise must find the wrapper's frame to name it.
            m.encode = function(...)
              local r, msg, arg, extra = cencode(cfg, ...)
              if r == E then raise(msg, arg, extra) end
              return r
            end
            m.decode = function(...)
              local r, msg, arg, extra = cdecode(cfg, ...)
              if r == E then raise(msg, arg, extra) end
              return r
            end
          end
          for i, name in ipairs(options) do
            -- encode_sparse_array reports three settings, every other option one.
            if i == 1 then
              m[name] = function(...)
                local r, a, b, c = coption(cfg, i, ...)
                if r == E then raise(a, b, c) end
                return r, a, b
              end
            else
              m[name] = function(...)
                local r, a, b, c = coption(cfg, i, ...)
                if r == E then raise(a, b, c) end
                return r
              end
            end
          end
          m.new = function() return build(safe) end
          return m
        end
        loaders["cjson"] = function() return build(false) end
        loaders["cjson.safe"] = function() return build(true) end
        """;

    /// <summary>Installs package.preload["cjson"] and ["cjson.safe"] in <paramref name="state"/>; the module is made
    /// on the first require of either.</summary>
    public static void Register(KeraLua.Lua state) => RegisterFamily(state);

    /// <summary>
    /// The callback pushes nine values and returns that count. They fill the script's parameters
    /// from newcfg to options, in that order, so adding or moving one means changing the script's
    /// first line as well.
    /// </summary>
    internal static LuaModuleFamily RegisterFamily(KeraLua.Lua state) =>
        LuaModuleFamily.Register(state, "cjson", Source, static L =>
        {
            LuaNative.lua_checkstack(L, 12);
            LuaCallables.PushRaw(L, NewConfig);
            LuaCallables.PushRaw(L, Encode);
            LuaCallables.PushRaw(L, Decode);
            LuaCallables.PushRaw(L, CjsonOptions.Apply);
            // The null pointer as light userdata is the module's null value, which unlike nil can
            // be stored in a table.
            LuaNative.lua_pushlightuserdata(L, IntPtr.Zero);
            LuaNative.lua_pushlightuserdata(L, EmptyArray);
            PushRegistryTable(L, ArrayMtKey);
            PushRegistryTable(L, EmptyArrayMtKey);
            // The script walks this list with ipairs and passes the position back as the option
            // number, so entry i goes to Lua index i + 1.
            LuaNative.lua_createtable(L, CjsonOptions.Names.Length, 0);
            for (int i = 0; i < CjsonOptions.Names.Length; i++)
            {
                LuaMarshal.PushString(L, CjsonOptions.Names[i]);
                LuaNative.lua_rawseti(L, -2, i + 1);
            }
            return 9;
        }, "cjson", "cjson.safe");

    // One shared table per state under a private registry key, so that every instance recognises the same one.
    private static void PushRegistryTable(IntPtr L, IntPtr key)
    {
        // When the table already exists it stays on the stack as the result.
        if (LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, key) == LuaNative.LUA_TTABLE)
        {
            return;
        }
        // The lookup left a non-table value that has to go. The new table is then duplicated
        // because lua_rawsetp pops what it stores, and one copy must remain for the caller.
        LuaNative.Pop(L, 1);
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawsetp(L, LuaNative.LUA_REGISTRYINDEX, key);
    }

    private static int NewConfig(IntPtr L)
    {
        // The one user value holds the indent text, which the unmanaged settings cannot.
        var cfg = (CjsonConfig*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(CjsonConfig), 1);
        *cfg = CjsonConfig.Defaults;
        // The userdata itself is the result. Lua's collector owns its memory, so a CjsonConfig
        // pointer is good only while Lua still holds the userdata.
        return 1;
    }

    /// <summary>
    /// Reads argument 1 without a check of its type, so every function using it must be called
    /// through a wrapper that puts the settings userdata first.
    /// </summary>
    private static CjsonConfig* Config(IntPtr L) => (CjsonConfig*)LuaNative.lua_touserdata(L, 1);

    private static int Encode(IntPtr L)
    {
        var args = new LuaArgs(L, "encode", 1);
        // The settings userdata is not counted, only what the script's caller passed. The safe
        // module compares the extra text with exactly "expected 1 argument" to decide whether to
        // raise, so this wording and the one in Decode must match the script.
        if (args.Count != 1)
        {
            throw args.Error(1, "expected 1 argument");
        }
        CjsonConfig* cfg = Config(L);
        // The encoder leaves its output on the Lua stack and returns the number of results. The
        // keep-buffer setting is passed when the encoder is rented, before encoding starts.
        return JsonEncoder.Rent(cfg->KeepBuffer != 0).Encode(L, cfg);
    }

    private static int Decode(IntPtr L)
    {
        var args = new LuaArgs(L, "decode", 1);
        if (args.Count != 1)
        {
            throw args.Error(1, "expected 1 argument");
        }
        ReadOnlySpan<byte> text = args.CheckBytes(1);
        // The decoder works on raw pointers, and strings without escapes are read straight from
        // this text, so decoding must finish inside the block. Empty text gives a null pointer
        // with length 0, which the scanner never reads because it checks the size first.
        fixed (byte* p = text)
        {
            JsonDecoder.Rent().Decode(L, Config(L), p, text.Length);
        }
        // The one result is the decoded value that Decode left on the stack.
        return 1;
    }
}
