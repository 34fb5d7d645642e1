using System.Globalization;

namespace Orvix.Lua.Cjson;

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
    public int Count { get; } = Math.Max(0, LuaApi.lua_gettop(state) - shift);
    public int Index(int arg) => arg + Shift;
    public int Type(int arg) => arg > Count ? LuaApi.TNone : LuaApi.lua_type(L, arg + Shift);
    public bool IsNoneOrNil(int arg) => Type(arg) <= LuaApi.TNil;

    public LuaScriptError Error(int arg, string extra) =>
        new(string.Create(CultureInfo.InvariantCulture, $"bad argument #{arg} to '{Function}' ({extra})"));

    public LuaScriptError TypeError(int arg, string expected) => Error(arg, expected + " expected, got " + ShownType(arg));

    /// <summary>The type name luaL_typeerror shows: a string __name from the metatable wins.</summary>
    public string ShownType(int arg)
    {
        int t = Type(arg);
        if (t == LuaApi.TNone)
        {
            return "no value";
        }
        if (LuaApi.lua_getmetatable(L, arg + Shift) != 0)
        {
            LuaApi.PushString(L, "__name");
            int nt = LuaApi.lua_rawget(L, -2);
            string? name = nt == LuaApi.TString ? LuaApi.ToManagedString(L, -1) : null;
            LuaApi.Pop(L, 2);
            if (name != null)
            {
                return name;
            }
        }
        return t == LuaApi.TLightUserData ? "light userdata" : LuaApi.TypeName(t);
    }

    public void CheckAny(int arg)
    {
        if (Type(arg) == LuaApi.TNone)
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
        long v = LuaApi.lua_tointegerx(L, arg + Shift, &ok);
        if (ok != 0)
        {
            return v;
        }
        LuaApi.lua_tonumberx(L, arg + Shift, &ok);
        throw ok != 0 ? Error(arg, "number has no integer representation") : TypeError(arg, "number");
    }

    public long OptInteger(int arg, long fallback) => IsNoneOrNil(arg) ? fallback : CheckInteger(arg);

    public double CheckNumber(int arg)
    {
        int ok = 0;
        double v = arg > Count ? 0 : LuaApi.lua_tonumberx(L, arg + Shift, &ok);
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
        if (t != LuaApi.TString && t != LuaApi.TNumber)
        {
            throw TypeError(arg, "string");
        }
        return LuaApi.StringSpan(L, arg + Shift);
    }

    public string CheckString(int arg) => System.Text.Encoding.UTF8.GetString(CheckBytes(arg));

    public string? OptString(int arg) => IsNoneOrNil(arg) ? null : CheckString(arg);

    public void CheckType(int arg, int type)
    {
        if (Type(arg) != type)
        {
            throw TypeError(arg, LuaApi.TypeName(type));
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
