using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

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

    private IntPtr L;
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
        try
        {
            L = state;
            cfg = config;
            data = json;
            size = length;
            pos = 0;
            depth = 0;
            arrayMtIndex = 0;
            if (length >= 2 && (json[0] == 0 || json[1] == 0))
            {
                throw new LuaScriptError("JSON parser does not support UTF-16 or UTF-32");
            }
            if (cfg->DecodeArrayWithArrayMt != 0)
            {
                LuaApi.lua_rawgetp(L, LuaApi.RegistryIndex, CjsonModule.ArrayMtKey);
                arrayMtIndex = LuaApi.lua_gettop(L);
            }
            Next();
            Value();
            Next();
            if (type != Token.End)
            {
                throw Expected("the end");
            }
            if (arrayMtIndex != 0)
            {
                LuaApi.lua_rotate(L, arrayMtIndex, -1);
                LuaApi.Pop(L, 1);
            }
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
                LuaApi.lua_pushlstring(L, text, (nuint)textLength);
                break;
            case Token.Number:
                if (isInteger)
                {
                    LuaApi.lua_pushinteger(L, integer);
                }
                else
                {
                    LuaApi.lua_pushnumber(L, number);
                }
                break;
            case Token.Boolean:
                LuaApi.lua_pushboolean(L, isInteger ? 1 : 0);
                break;
            case Token.Null:
                LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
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
        if (LuaApi.lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaScriptError("stack overflow (too many nested data structures)");
        }
    }

    private void ParseObject()
    {
        Descend();
        LuaApi.lua_createtable(L, 0, 0);
        Next();
        if (type == Token.ObjectEnd)
        {
            depth--;
            return;
        }
        while (true)
        {
            if (type != Token.String)
            {
                throw Expected("object key string");
            }
            LuaApi.lua_pushlstring(L, text, (nuint)textLength);
            Next();
            if (type != Token.Colon)
            {
                throw Expected("colon");
            }
            Next();
            Value();
            LuaApi.lua_rawset(L, -3);
            Next();
            if (type == Token.ObjectEnd)
            {
                break;
            }
            if (type != Token.Comma)
            {
                throw Expected("comma or object end");
            }
            Next();
        }
        depth--;
    }

    private void ParseArray()
    {
        Descend();
        LuaApi.lua_createtable(L, 0, 0);
        if (arrayMtIndex != 0)
        {
            LuaApi.lua_pushvalue(L, arrayMtIndex);
            LuaApi.lua_setmetatable(L, -2);
        }
        Next();
        if (type == Token.ArrayEnd)
        {
            depth--;
            return;
        }
        for (long i = 1; ; i++)
        {
            Value();
            LuaApi.lua_rawseti(L, -2, i);
            Next();
            if (type == Token.ArrayEnd)
            {
                break;
            }
            if (type != Token.Comma)
            {
                throw Expected("comma or array end");
            }
            Next();
        }
        depth--;
    }
}
