using Orvix.Lua.Binding;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.FastPaths;

/// <summary>
/// One Lua call of a generated path: typed reads of the arguments (1-based Lua stack slots) that fail with a clear
/// message on a value of the wrong kind, and typed pushes of the results.
/// </summary>
public unsafe ref struct LuaCall
{
    private readonly ObjectTranslator translator;

    // The string argument read last in this call and its stack slot: a member that hands the same string back (a
    // text without a translation, a name) returns the argument's Lua string itself.
    private string? lastText;
    private int lastTextIndex;

    internal LuaCall(ObjectTranslator translator, IntPtr state)
    {
        this.translator = translator;
        State = state;
    }

    public readonly IntPtr State { get; }

    public readonly int ArgCount => lua_gettop(State);

    /// <summary>The object a method was called on (slot 1).</summary>
    public readonly T Self<T>(string member)
        where T : class
    {
        if (translator.TryGetSelf(State, out object? o) && o is T self)
        {
            return self;
        }

        throw new ArgumentException("'" + member + "' needs a " + typeof(T).FullName + " as self: call it with ':'");
    }

    /// <summary>Where a static member's arguments start: 2 when it was called with ':' on its type, else 1.</summary>
    public readonly int StaticFirst(Type type) =>
        lua_type(State, 1) == LUA_TUSERDATA && translator.TryGetSelf(State, out object? o) && o is TypeProxy p && p.Type == type ? 2 : 1;

    public readonly bool Bool(int idx) => lua_toboolean(State, idx) != 0;

    public readonly long Integer(int idx, string member)
    {
        if (lua_type(State, idx) != LUA_TNUMBER)
        {
            throw Wrong(idx, "an integer", member);
        }

        return ObjectTranslator.ReadInteger(State, idx);
    }

    public readonly double Number(int idx, string member) =>
        lua_type(State, idx) == LUA_TNUMBER ? lua_tonumberx(State, idx, null) : throw Wrong(idx, "a number", member);

    /// <summary>A string (a number reads as its text, as in Lua); nil is null.</summary>
    public string? String(int idx, string member)
    {
        var type = lua_type(State, idx);
        if (type <= LUA_TNIL)
        {
            return null;
        }

        if (type == LUA_TSTRING)
        {
            // Only reads: a string needs no conversion, so the read skips the GC transition.
            nuint len;
            byte* p = StringPointer(State, idx, &len);
            lastText = len <= ShortTextCache.MaxLength ? translator.ReadShortText(State, idx, p, (int)len) : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
            lastTextIndex = idx;
            return lastText;
        }

        return type == LUA_TNUMBER ? LuaMarshal.ToString(State, idx) : throw Wrong(idx, "a string", member);
    }

    /// <summary>Any other value, converted as the general path converts it (tables, functions to delegates, objects).</summary>
    public readonly T Object<T>(int idx)
    {
        // A binding object of the asked type is what the general conversion would give too; it is just found
        // without the conversion's checks when it was seen a moment ago.
        if (!typeof(T).IsValueType && lua_type(State, idx) == LUA_TUSERDATA && translator.TryGetRecent(State, idx, out object? o)
            && o is T value && o is not TypeProxy)
        {
            return value;
        }

        return (T)translator.Convert(State, idx, typeof(T))!;
    }

    public readonly int Return() => 0;

    public readonly int Return(bool value)
    {
        lua_pushboolean(State, value ? 1 : 0);
        return 1;
    }

    public readonly int Return(long value)
    {
        lua_pushinteger(State, value);
        return 1;
    }

    public readonly int Return(double value)
    {
        lua_pushnumber(State, value);
        return 1;
    }

    public readonly int Return(string? value)
    {
        if (value is not null && ReferenceEquals(value, lastText))
        {
            lua_pushvalue(State, lastTextIndex);
        }
        else
        {
            translator.PushRecentText(State, value);
        }

        return 1;
    }

    public readonly int ReturnObject(object? value)
    {
        translator.Push(State, value);
        return 1;
    }

    private readonly ArgumentException Wrong(int idx, string expected, string member) =>
        new("argument " + idx.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of '" + member + "' must be " + expected + ", not " + ObjectTranslator.LuaTypeName(State, idx));
}
