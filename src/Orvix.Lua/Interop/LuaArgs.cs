using System.Globalization;

namespace Orvix.Lua.Interop;

/// <summary>
/// Argument checks with the messages of Lua's auxiliary library ("bad argument #1 to 'f' (number expected, got
/// nil)"), thrown as <see cref="LuaScriptError"/>. Argument n lives at stack index n + <see cref="Shift"/>, because
/// a trampoline may pass hidden leading values (a module's configuration) that the caller never wrote.
/// </summary>
internal readonly unsafe struct LuaArgs(IntPtr state, string function, int shift)
{
    public IntPtr L { get; } = state;
    public string Function { get; } = function;
    public int Shift { get; } = shift;

    /// <summary>The number of arguments, fixed when the checker is made so that pushed results never count.</summary>
    public int Count { get; } = Math.Max(0, LuaNative.lua_gettop(state) - shift);
    public int Index(int arg) => arg + Shift;
    public int Type(int arg) => arg > Count ? LuaNative.LUA_TNONE : LuaNative.lua_type(L, arg + Shift);
    public bool IsNoneOrNil(int arg) => Type(arg) <= LuaNative.LUA_TNIL;

    public LuaScriptError Error(int arg, string extra) => new LuaArgumentError(arg, Function, extra);

    public LuaScriptError TypeError(int arg, string expected) => Error(arg, expected + " expected, got " + ShownType(arg));

    /// <summary>The type name luaL_typeerror shows: a string __name from the metatable wins.</summary>
    public string ShownType(int arg)
    {
        int t = Type(arg);
        if (t == LuaNative.LUA_TNONE)
        {
            return "no value";
        }
        if (LuaNative.lua_getmetatable(L, arg + Shift) != 0)
        {
            LuaMarshal.PushString(L, "__name");
            int nt = LuaNative.lua_rawget(L, -2);
            string? name = nt == LuaNative.LUA_TSTRING ? LuaMarshal.ToManagedString(L, -1) : null;
            LuaNative.Pop(L, 2);
            if (name != null)
            {
                return name;
            }
        }
        return t == LuaNative.LUA_TLIGHTUSERDATA ? "light userdata" : LuaMarshal.TypeName(t);
    }

    public void CheckAny(int arg)
    {
        if (Type(arg) == LuaNative.LUA_TNONE)
        {
            throw Error(arg, "value expected");
        }
    }

    public long CheckInteger(int arg)
    {
        if (arg > Count)
        {
            throw TypeError(arg, "number");
        }
        int ok;
        long v = LuaNative.lua_tointegerx(L, arg + Shift, &ok);
        if (ok != 0)
        {
            return v;
        }
        LuaNative.lua_tonumberx(L, arg + Shift, &ok);
        throw ok != 0 ? Error(arg, "number has no integer representation") : TypeError(arg, "number");
    }

    public long OptInteger(int arg, long fallback) => IsNoneOrNil(arg) ? fallback : CheckInteger(arg);

    public double CheckNumber(int arg)
    {
        int ok = 0;
        double v = arg > Count ? 0 : LuaNative.lua_tonumberx(L, arg + Shift, &ok);
        if (ok == 0)
        {
            throw TypeError(arg, "number");
        }
        return v;
    }

    /// <summary>A string argument (numbers convert in place, as luaL_checklstring does).</summary>
    public ReadOnlySpan<byte> CheckBytes(int arg)
    {
        int t = Type(arg);
        if (t != LuaNative.LUA_TSTRING && t != LuaNative.LUA_TNUMBER)
        {
            throw TypeError(arg, "string");
        }
        return LuaMarshal.StringSpan(L, arg + Shift);
    }

    public string CheckString(int arg) => System.Text.Encoding.UTF8.GetString(CheckBytes(arg));

    public string? OptString(int arg) => IsNoneOrNil(arg) ? null : CheckString(arg);

    public void CheckType(int arg, int type)
    {
        if (Type(arg) != type)
        {
            throw TypeError(arg, LuaMarshal.TypeName(type));
        }
    }

    /// <summary>luaL_checkoption: the index of the string argument among <paramref name="options"/>.</summary>
    public int CheckOption(int arg, string? fallback, ReadOnlySpan<string> options)
    {
        string name = fallback != null && IsNoneOrNil(arg) ? fallback : CheckString(arg);
        for (int i = 0; i < options.Length; i++)
        {
            if (string.Equals(options[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        throw Error(arg, "invalid option '" + name + "'");
    }
}
