using Orvix.Lua.Binding;
using Orvix.Lua.Interop;
using static Orvix.Lua.Interop.LuaNative;

namespace Orvix.Lua.FastPaths;

/// <summary>
/// One Lua call of a generated path: typed reads of the arguments (1-based Lua stack slots) that fail with a clear
/// message on a value of the wrong kind, and typed pushes of the results.
/// </summary>
/// <remarks>
/// Two fields, so the call travels in two registers. What the call has read, and a single plain result it returns,
/// live in its frame: filled by the C side of the native entry before the call and pushed by it after, or by
/// <see cref="FastCallable"/> on the trampoline path.
/// </remarks>
public readonly unsafe ref struct LuaCall
{
    private readonly ObjectTranslator translator;
    private readonly NativeFrame* frame;

    internal LuaCall(ObjectTranslator translator, NativeFrame* frame)
    {
        this.translator = translator;
        this.frame = frame;
    }

    public IntPtr State => frame->State;

    public int ArgCount => lua_gettop(State);

    /// <summary>The object a method was called on (slot 1).</summary>
    public T Self<T>(string member)
        where T : class
    {
        if (translator.TryGetRecent(State, 1, frame->First, out object? o) && o is T self)
        {
            return self;
        }

        throw new ArgumentException("'" + member + "' needs a " + typeof(T).FullName + " as self: call it with ':'");
    }

    /// <summary>Where a static member's arguments start: 2 when it was called with ':' on its type, else 1.</summary>
    public int StaticFirst(Type type) =>
        frame->First != IntPtr.Zero && translator.TryGetRecent(State, 1, frame->First, out object? o) && o is TypeProxy p && p.Type == type ? 2 : 1;

    public bool Bool(int idx) => lua_toboolean(State, idx) != 0;

    public long Integer(int idx, string member)
    {
        if (lua_type(State, idx) != LUA_TNUMBER)
        {
            throw Wrong(idx, "an integer", member);
        }

        return ObjectTranslator.ReadInteger(State, idx);
    }

    public double Number(int idx, string member) =>
        lua_type(State, idx) == LUA_TNUMBER ? lua_tonumberx(State, idx, null) : throw Wrong(idx, "a number", member);

    /// <summary>A string (a number reads as its text, as in Lua); nil is null.</summary>
    public string? String(int idx, string member)
    {
        if (frame->TextAt == idx && frame->Text != null)
        {
            return Text(idx, frame->Text, frame->TextLength);
        }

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
            return Text(idx, p, len);
        }

        return type == LUA_TNUMBER ? LuaMarshal.ToString(State, idx) : throw Wrong(idx, "a string", member);
    }

    private string Text(int idx, byte* p, nuint len) =>
        len <= ShortTextCache.MaxLength ? translator.ReadShortText(State, idx, p, (int)len) : System.Text.Encoding.UTF8.GetString(p, checked((int)len));

    /// <summary>Any other value, converted as the general path converts it (tables, functions to delegates, objects).</summary>
    public T Object<T>(int idx)
    {
        // A binding object of the asked type is what the general conversion would give too; it is just found
        // without the conversion's checks when it was seen a moment ago.
        if (!typeof(T).IsValueType && (idx == 1
                ? frame->First != IntPtr.Zero && translator.TryGetRecent(State, 1, frame->First, out object? o)
                : lua_type(State, idx) == LUA_TUSERDATA && translator.TryGetRecent(State, idx, out o))
            && o is T value && o is not TypeProxy)
        {
            return value;
        }

        return (T)translator.Convert(State, idx, typeof(T))!;
    }

    public int Return() => 0;

    public int Return(bool value)
    {
        frame->Result = NativeFrame.Boolean;
        frame->IntegerValue = value ? 1 : 0;
        return 1;
    }

    public int Return(long value)
    {
        frame->Result = NativeFrame.Integer;
        frame->IntegerValue = value;
        return 1;
    }

    public int Return(double value)
    {
        frame->Result = NativeFrame.Number;
        frame->NumberValue = value;
        return 1;
    }

    public int Return(string? value)
    {
        // A member that hands a string argument back (a text without a translation, a name) returns that argument's
        // Lua string itself: the text read from it is the very string the read cache gave for its bytes.
        if (frame->Text != null && translator.IsReadText(frame->Text, value))
        {
            frame->Result = NativeFrame.Copy;
            frame->IntegerValue = frame->TextAt;
        }
        else if (translator.TryGetRecentText(value, out int reference))
        {
            frame->Result = NativeFrame.Reference;
            frame->IntegerValue = reference;
        }
        else
        {
            translator.PushRecentText(State, value);
        }

        return 1;
    }

    public int ReturnObject(object? value)
    {
        translator.Push(State, value);
        return 1;
    }

    private ArgumentException Wrong(int idx, string expected, string member) =>
        new("argument " + idx.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of '" + member + "' must be " + expected + ", not " + ObjectTranslator.LuaTypeName(State, idx));
}
