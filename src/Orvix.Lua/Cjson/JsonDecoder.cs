using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

/// <summary>
/// Parses JSON text into Lua values on the stack: objects and arrays become tables, null becomes cjson.null,
/// integral numbers in range become Lua integers. Errors name what was expected, what was found and the
/// 1-based character, as lua-cjson words them.
/// </summary>
internal sealed unsafe partial class JsonDecoder
{
    private static readonly SearchValues<byte> StringStops = SearchValues.Create("\"\\"u8);

    [ThreadStatic] private static JsonDecoder? cached;

#pragma warning disable IDE1006 // L is the Lua state, as the C API names it
    private IntPtr L;
#pragma warning restore IDE1006
    private CjsonConfig* cfg;
    private byte* data;
    private int size;
    private int pos;
    private int depth;
    private bool busy;
    private int arrayMtIndex;
    // Pinned, because a token's text pointer into it outlives the scan.
    private byte[] scratch = GC.AllocateUninitializedArray<byte>(256, pinned: true);

    // The current token.
    private Token type;
    private int index;
    private string? error;
    private byte* text;
    private int textLength;
    private long integer;
    private double number;
    private bool isInteger;

    public static JsonDecoder Rent()
    {
        if (cached is { busy: false } c)
        {
            return c;
        }
        var d = new JsonDecoder();
        cached ??= d;
        return d;
    }

    /// <summary>Decodes <paramref name="json"/> and leaves one value on the stack.</summary>
    public void Decode(IntPtr state, CjsonConfig* config, byte* json, int length)
    {
        busy = true;
        using var pause = new CollectorPause(state);
        try
        {
            L = state;
            cfg = config;
            data = json;
            size = length;
            pos = 0;
            depth = 0;
            arrayMtIndex = 0;
            Array.Clear(hints);
            Array.Clear(keyCache);
            keySlots = 0;
            if (length >= 2 && (json[0] == 0 || json[1] == 0))
            {
                throw new LuaScriptError("JSON parser does not support UTF-16 or UTF-32");
            }
            int helpers = LuaNative.lua_gettop(L);
            LuaNative.Paused.lua_createtable(L, 64, 0);
            keyCacheIndex = helpers + 1;
            if (cfg->DecodeArrayWithArrayMt != 0)
            {
                LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, CjsonModule.ArrayMtKey);
                arrayMtIndex = helpers + 2;
            }
            Next();
            Value();
            Next();
            if (type != Token.End)
            {
                throw Expected("the end");
            }
            LuaNative.lua_copy(L, -1, helpers + 1);
            LuaNative.lua_settop(L, helpers + 1);
        }
        finally
        {
            busy = false;
            L = IntPtr.Zero;
            cfg = null;
            data = null;
        }
    }

    private LuaScriptError Expected(string what)
    {
        string found = type == Token.Error ? error! : TokenNames[(int)type];
        return new LuaScriptError(string.Create(CultureInfo.InvariantCulture, $"Expected {what} but found {found} at character {index + 1}"));
    }

    private void Value()
    {
        switch (type)
        {
            case Token.String:
                LuaNative.Paused.lua_pushlstring(L, text, (nuint)textLength);
                break;
            case Token.Number:
                if (isInteger)
                {
                    LuaNative.lua_pushinteger(L, integer);
                }
                else
                {
                    LuaNative.lua_pushnumber(L, number);
                }
                break;
            case Token.Boolean:
                LuaNative.lua_pushboolean(L, isInteger ? 1 : 0);
                break;
            case Token.Null:
                LuaNative.lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            case Token.ObjectBegin:
                ParseObject();
                break;
            case Token.ArrayBegin:
                ParseArray();
                break;
            default:
                throw Expected("value");
        }
    }

    private void Descend()
    {
        depth++;
        if (depth > cfg->DecodeMaxDepth)
        {
            throw new LuaScriptError(string.Create(CultureInfo.InvariantCulture, $"Found too many nested data structures ({depth}) at character {pos}"));
        }
        if (LuaNative.lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaScriptError("stack overflow (too many nested data structures)");
        }
    }

    // Tables are made at the size the previous container at the same depth had: records in a list share a shape,
    // so most tables never rehash while they fill, at the price of one int per depth.
    private int[] hints = new int[64];

    private ref int Hint()
    {
        if (depth >= hints.Length)
        {
            Array.Resize(ref hints, Math.Max(depth + 1, hints.Length * 2));
        }
        return ref hints[depth];
    }

    private void ParseObject()
    {
        Descend();
        ref int hint = ref Hint();
        LuaNative.Paused.lua_createtable(L, 0, hint);
        int count = 0;
        Next();
        if (type != Token.ObjectEnd)
        {
            while (true)
            {
                if (type != Token.String)
                {
                    throw Expected("object key string");
                }
                PushKey(count);
                // Compact text puts the punctuation right after the token: take it without the tokenizer.
                if (pos < size && data[pos] == ':')
                {
                    pos++;
                }
                else
                {
                    Next();
                    if (type != Token.Colon)
                    {
                        throw Expected("colon");
                    }
                }
                Next();
                Value();
                LuaNative.Paused.lua_rawset(L, -3);
                count++;
                if (EndOfMember('}', Token.ObjectEnd, "comma or object end"))
                {
                    break;
                }
            }
        }
        hints[depth] = count;
        depth--;
    }

    /// <summary>
    /// Reads what follows a member: true when the container closes; false after a comma, with the next member's
    /// first token read. Compact text ("},{" or "],") is taken without the tokenizer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool EndOfMember(char close, Token end, string expected)
    {
        if (pos < size && data[pos] == close)
        {
            pos++;
            return true;
        }

        if (pos < size && data[pos] == ',')
        {
            pos++;
            Next();
            return false;
        }

        Next();
        if (type == end)
        {
            return true;
        }

        if (type != Token.Comma)
        {
            throw Expected(expected);
        }

        Next();
        return false;
    }

    private void ParseArray()
    {
        Descend();
        ref int hint = ref Hint();
        LuaNative.Paused.lua_createtable(L, hint, 0);
        if (arrayMtIndex != 0)
        {
            LuaNative.lua_pushvalue(L, arrayMtIndex);
            LuaNative.Paused.lua_setmetatable(L, -2);
        }
        int count = 0;
        Next();
        if (type != Token.ArrayEnd)
        {
            while (true)
            {
                Value();
                LuaNative.Paused.lua_rawseti(L, -2, ++count);
                if (EndOfMember(']', Token.ArrayEnd, "comma or array end"))
                {
                    break;
                }
            }
        }
        hints[depth] = count;
        depth--;
    }

    // Records in a list repeat their keys in the same order, so the key strings of the last object at each depth
    // are kept in a Lua table: a key that matches its predecessor byte for byte is fetched from there instead of
    // being hashed and interned again.
    private const int MaxCachedKeys = 32, MaxKeySlots = 4096, MaxKeyDepth = 32;
    private readonly (IntPtr Text, int Length, int Slot)[] keyCache = new (IntPtr, int, int)[MaxKeyDepth * MaxCachedKeys];
    private int keyCacheIndex;
    private int keySlots;

    private void PushKey(int position)
    {
        bool cacheable = depth < MaxKeyDepth && position < MaxCachedKeys && text != (byte*)Unsafe.AsPointer(ref scratch[0]);
        if (!cacheable)
        {
            LuaNative.Paused.lua_pushlstring(L, text, (nuint)textLength);
            return;
        }
        ref var entry = ref keyCache[(depth * MaxCachedKeys) + position];
        if (entry.Slot != 0 && entry.Length == textLength &&
            new ReadOnlySpan<byte>((byte*)entry.Text, textLength).SequenceEqual(new ReadOnlySpan<byte>(text, textLength)))
        {
            LuaNative.lua_rawgeti(L, keyCacheIndex, entry.Slot);
            return;
        }
        LuaNative.Paused.lua_pushlstring(L, text, (nuint)textLength);
        if (keySlots == MaxKeySlots)
        {
            return;
        }
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.Paused.lua_rawseti(L, keyCacheIndex, ++keySlots);
        entry = ((IntPtr)text, textLength, keySlots);
    }
}
