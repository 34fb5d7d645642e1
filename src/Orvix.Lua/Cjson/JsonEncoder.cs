/*
 * Turns the Lua value on top of the stack into JSON bytes and pushes them back as one Lua string.
 * Callers take an instance from Rent and call Encode, which walks the value through Value and
 * Table; nested tables recurse through the same two methods. Table chooses between array and
 * object form, and the writers append to one shared buffer whose used part is given by length, so
 * a wrong guess is undone by setting length back. When an indent is configured, a second pass over
 * the finished bytes lays them out in another buffer. On success, the walk leaves the Lua stack as
 * it found it.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

/// <summary>
/// Serialises the Lua value on top of the stack the way lua-cjson does: tables whose keys are all positive
/// integers become arrays (with the sparse-array rules), other tables objects; array_mt and empty_array_mt
/// force arrays. Tables are read raw, so no metamethod (and so no Lua error) can run while C# is on the stack.
/// </summary>
internal sealed unsafe class JsonEncoder
{
    // Strings are scanned a byte at a time through a table, as lua-cjson does: the vectorised searches of the
    // runtime are compiled only when first used, which a game's one encode at start-up would pay for in full,
    // and the strings of game data are short enough that the table keeps pace once warm.
    private static readonly bool[] EscapeWithSlash = EscapeTable(true);
    private static readonly bool[] EscapeNoSlash = EscapeTable(false);
    /// <summary>
    /// Indexed by precision, "G0" to "G17", so formatting a number builds no format string. The
    /// configured NumberPrecision must lie in 0 to 17.
    /// </summary>
    private static readonly string[] Formats = Enumerable.Range(0, 18).Select(p => "G" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    [ThreadStatic] private static JsonEncoder? cached;

    /// <summary>
    /// Bytes before length are output; the rest is leftover space. The array grows on demand and
    /// keeps its size between encodes on the cached instance.
    /// </summary>
    private byte[] buffer = new byte[256];
    private int length;
#pragma warning disable IDE1006 // L is the Lua state, as the C API names it
    private IntPtr L;
#pragma warning restore IDE1006
    private CjsonConfig* cfg;
    private bool busy;

    /// <summary>
    /// A thread's encoder, or a fresh one when it is already busy (a finaliser run by the collector in the middle
    /// of an encode may encode too) or when the instance asks not to keep its buffer.
    /// </summary>
    public static JsonEncoder Rent(bool keepBuffer)
    {
        // Rent does not mark the instance as taken; Encode does. Call Encode on the result before
        // renting again on the same thread, or both callers get the same object.
        if (keepBuffer && cached is { busy: false } c)
        {
            return c;
        }
        var e = new JsonEncoder();
        // An instance made because the cached one is busy stays uncached, as does one rented with
        // keepBuffer false, so its buffer goes when the caller drops it.
        if (keepBuffer && cached == null)
        {
            cached = e;
        }
        return e;
    }

    /// <summary>
    /// Expects the value on top of the stack and returns 1, the number of results pushed. With an
    /// indent configured, stack index 1 must also hold the userdata whose first user value is the
    /// indent string.
    /// </summary>
    public int Encode(IntPtr state, CjsonConfig* config)
    {
        busy = true;
        using var pause = new CollectorPause(state);
        try
        {
            L = state;
            cfg = config;
            length = 0;
            Value(0);
            if (cfg->IndentLength > 0)
            {
                return PushIndented();
            }
            // Lua copies the bytes into its own string, so the buffer needs pinning just for this
            // call and can be overwritten by the next encode.
            fixed (byte* p = buffer)
            {
                LuaNative.lua_pushlstring(L, p, (nuint)length);
            }
            return 1;
        }
        finally
        {
            // Runs on errors too; otherwise one failed encode would leave this thread's cached
            // instance marked busy and Rent would pass it over from then on.
            busy = false;
            L = IntPtr.Zero;
            cfg = null;
        }
    }

    /// <summary>
    /// Separate from buffer because the layout pass reads the compact text while it writes the
    /// longer one.
    /// </summary>
    private byte[] indented = [];

    // Pretty printing re-lays the compact text, so the compact path pays nothing for it: every member on its own
    // line under its container's indent, "key": value with one space, empty containers kept as {} and [].
    private int PushIndented()
    {
        // The indent string stays on the stack until the loop is done, because the span below
        // points straight into Lua's memory and the stack slot keeps the string alive.
        LuaNative.lua_getiuservalue(L, 1, 1);
        nuint indentLength;
        byte* indentText = LuaNative.StringPointer(L, -1, &indentLength);
        var indent = new ReadOnlySpan<byte>(indentText, (int)indentLength);
        var src = new ReadOnlySpan<byte>(buffer, 0, length);
        int level = 0, n = 0;
        bool inString = false;
        for (int i = 0; i < src.Length; i++)
        {
            byte c = src[i];
            // Room for the largest single step: an opening bracket, a newline and the indent one
            // level deeper. With a two-byte indent at level 0 that is 2 + 1 * 2 = 4 bytes. The
            // writes below, NewLine's included, rely on this check.
            EnsureIndented(n + 2 + ((level + 1) * indent.Length));
            if (inString)
            {
                indented[n++] = c;
                // An escape is copied as a pair, so the quote in \" does not end the string. A
                // following byte exists because AppendEscape writes at least one after a
                // backslash.
                if (c == '\\')
                {
                    indented[n++] = src[++i];
                }
                else if (c == '"')
                {
                    inString = false;
                }
                continue;
            }
            switch (c)
            {
                case (byte)'"':
                    inString = true;
                    indented[n++] = c;
                    break;
                case (byte)'{' or (byte)'[':
                    indented[n++] = c;
                    // An empty container is consumed whole and leaves level alone. With a
                    // two-space indent, {"a":[]} becomes {, then "a": [] indented by two, then }
                    // on its own line.
                    if (i + 1 < src.Length && src[i + 1] is (byte)'}' or (byte)']')
                    {
                        indented[n++] = src[++i];
                        break;
                    }
                    level++;
                    n = NewLine(n, level, indent);
                    break;
                case (byte)'}' or (byte)']':
                    level--;
                    n = NewLine(n, level, indent);
                    indented[n++] = c;
                    break;
                case (byte)',':
                    indented[n++] = c;
                    n = NewLine(n, level, indent);
                    break;
                case (byte)':':
                    indented[n++] = c;
                    indented[n++] = (byte)' ';
                    break;
                default:
                    indented[n++] = c;
                    break;
            }
        }
        LuaNative.Pop(L, 1);
        fixed (byte* p = indented)
        {
            LuaNative.lua_pushlstring(L, p, (nuint)n);
        }
        return 1;
    }

    /// <summary>
    /// Writes without growing the array, so the caller must have reserved the space; returns the
    /// new write position.
    /// </summary>
    private int NewLine(int n, int level, ReadOnlySpan<byte> indent)
    {
        indented[n++] = (byte)'\n';
        for (int k = 0; k < level; k++)
        {
            indent.CopyTo(indented.AsSpan(n));
            n += indent.Length;
        }
        return n;
    }

    private void EnsureIndented(int n)
    {
        if (indented.Length < n)
        {
            Array.Resize(ref indented, Math.Max(n, Math.Max(256, indented.Length * 2)));
        }
    }

    /// <summary>
    /// Light userdata is left out because two of its values, the null pointer and the empty-array
    /// marker, can be written.
    /// </summary>
    private static bool Unsupported(int type) => type is LuaNative.LUA_TFUNCTION or LuaNative.LUA_TUSERDATA or LuaNative.LUA_TTHREAD;

    /// <summary>
    /// Looks at the stack top for light userdata, so the value being tested must be there, not just
    /// its type known.
    /// </summary>
    private bool Skips(int type) => cfg->SkipUnsupported != 0 && (Unsupported(type) || (type == LuaNative.LUA_TLIGHTUSERDATA &&
        LuaNative.lua_touserdata(L, -1) is var p && p != IntPtr.Zero && p != CjsonModule.EmptyArray));

    // The value at the top of the stack; depth counts the tables around it.
    private void Value(int depth) => Value(depth, LuaNative.lua_type(L, -1));

    /// <summary>
    /// Takes the type from callers that have already fetched it, and leaves the value on the stack
    /// for them to pop.
    /// </summary>
    private void Value(int depth, int type)
    {
        switch (type)
        {
            case LuaNative.LUA_TSTRING: AppendString(-1); break;
            case LuaNative.LUA_TNUMBER: AppendNumber(-1); break;
            case LuaNative.LUA_TBOOLEAN:
                if (LuaNative.lua_toboolean(L, -1) != 0)
                {
                    Append("true"u8);
                }
                else
                {
                    Append("false"u8);
                }

                break;
            case LuaNative.LUA_TNIL: Append("null"u8); break;
            case LuaNative.LUA_TTABLE: Table(depth + 1); break;
            case LuaNative.LUA_TLIGHTUSERDATA:
                IntPtr p = LuaNative.lua_touserdata(L, -1);
                if (p == IntPtr.Zero) { Append("null"u8); break; }
                if (p == CjsonModule.EmptyArray) { Append("[]"u8); break; }
                throw Unsupportable("userdata");
            default:
                throw Unsupportable(LuaMarshal.TypeName(type));
        }
    }

    private static LuaScriptError Unsupportable(string type) => new("Cannot serialise " + type + ": type not supported");

    private void Table(int depth)
    {
        // The outermost table has depth 1, so a limit of 1 allows flat tables and rejects any
        // table inside them. Three slots cover the key and value of a traversal or the metatable
        // and the marker compared with it; nested tables ask again for their own.
        if (depth > cfg->EncodeMaxDepth || LuaNative.lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaScriptError(string.Create(CultureInfo.InvariantCulture, $"Cannot serialise, excessive nesting ({depth})"));
        }
        bool asArray = false, emptyAsArray = false;
        if (LuaNative.lua_getmetatable(L, -1) != 0)
        {
            LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, CjsonModule.ArrayMtKey);
            asArray = LuaNative.lua_rawequal(L, -1, -2) != 0;
            LuaNative.Pop(L, 1);
            LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, CjsonModule.EmptyArrayMtKey);
            emptyAsArray = LuaNative.lua_rawequal(L, -1, -2) != 0;
            LuaNative.Pop(L, 2);
        }
        if (asArray)
        {
            // The marker metatable bypasses key inspection: elements 1 to the raw length are
            // written and other keys are ignored.
            EncodeArray((long)Math.Min(LuaNative.lua_rawlen(L, -1), int.MaxValue), depth);
            return;
        }
        // On false nothing has been written, and max tells why: -1 means some key is no array
        // index, 0 an empty table, and a larger value the highest index.
        if (WriteSequence(depth, out double max, out long items))
        {
            return;
        }
        long len = max < 0 ? -1 : ArrayLength(max, items);
        if (len > 0 || (len == 0 && (cfg->EmptyTableAsObject == 0 || emptyAsArray)))
        {
            EncodeArray(len, depth);
        }
        else
        {
            EncodeObject(depth);
        }
    }

    // One traversal for the common case: while the keys arrive as 1, 2, 3... the values are written as an array
    // straight away. Anything else rewinds the output and only counts (max -1: a key that is no array index).
    private bool WriteSequence(int depth, out double max, out long items)
    {
        int mark = length;
        Append((byte)'[');
        bool sequential = true, first = true;
        long expected = 1;
        max = 0;
        items = 0;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            // Leaving the traversal early means popping both key and value; a loop that runs out
            // has nothing left to pop.
            if (LuaNative.lua_type(L, -2) != LuaNative.LUA_TNUMBER)
            {
                LuaNative.Pop(L, 2);
                length = mark;
                max = -1;
                return false;
            }
            int vt = LuaNative.lua_type(L, -1);
            // A value that cannot be written ends the speculation, so that errors come in lua-cjson's order.
            if (sequential && (Unsupported(vt) || vt == LuaNative.LUA_TLIGHTUSERDATA) && !Skips(vt) &&
                !(vt == LuaNative.LUA_TLIGHTUSERDATA && LuaNative.lua_touserdata(L, -1) is var p && (p == IntPtr.Zero || p == CjsonModule.EmptyArray)))
            {
                sequential = false;
                length = mark;
            }
            if (sequential && LuaNative.lua_isinteger(L, -2) != 0 && LuaNative.lua_tointegerx(L, -2, null) == expected)
            {
                // Skipped values still count as items and advance the expected key, so with
                // skipping on, {1, print, 3} is written as [1,3].
                if (!(vt >= LuaNative.LUA_TLIGHTUSERDATA && Skips(vt)))
                {
                    if (!first)
                    {
                        Append((byte)',');
                    }
                    first = false;
                    Value(depth, vt);
                }
                max = expected++;
                items++;
                LuaNative.Pop(L, 1);
                continue;
            }
            if (sequential)
            {
                sequential = false;
                length = mark;
            }
            double k = LuaNative.lua_tonumberx(L, -2, null);
            // The output needs no rewind here, since it was cut back to mark when sequential
            // turned false.
            if (k < 1 || Math.Floor(k) != k)
            {
                LuaNative.Pop(L, 2);
                max = -1;
                return false;
            }
            // Kept as a double because a float key such as 1e300 is a whole number that fits no
            // integer; ArrayLength rejects it by size.
            max = Math.Max(max, k);
            items++;
            LuaNative.Pop(L, 1);
        }
        if (sequential && items > 0)
        {
            Append((byte)']');
            return true;
        }
        length = mark;
        return false;
    }

    // The array length of a table whose keys are all positive integers, after the sparse-array rules; -1 for
    // an object.
    private long ArrayLength(double max, long items)
    {
        // Beyond int range an array could never be written out, so it is excessively sparse whatever the ratio.
        bool tooSparse = (cfg->SparseRatio > 0 && max > items * (double)cfg->SparseRatio && max > cfg->SparseSafe) || max > int.MaxValue;
        // With ratio 2 and safe limit 10, keys 1 and 30 are too sparse: 30 exceeds both 2 * 2 and
        // 10. Keys 1 and 5 pass, since 5 is within the limit, and give length 5 with three nulls.
        if (tooSparse)
        {
            if (cfg->SparseConvert == 0)
            {
                throw new LuaScriptError("Cannot serialise table: excessively sparse array");
            }
            return -1;
        }
        return (long)max;
    }

    private void EncodeArray(long len, int depth)
    {
        Append((byte)'[');
        bool first = true;
        for (long i = 1; i <= len; i++)
        {
            // A hole pushes nil, which Value writes as null, so later elements keep their
            // positions. Skipped values, in contrast, close up.
            int t = LuaNative.lua_rawgeti(L, -1, i);
            if (t >= LuaNative.LUA_TLIGHTUSERDATA && Skips(t))
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            if (!first)
            {
                Append((byte)',');
            }
            first = false;
            Value(depth, t);
            LuaNative.Pop(L, 1);
        }
        Append((byte)']');
    }

    private void EncodeObject(int depth)
    {
        Append((byte)'{');
        bool first = true;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            int vt = LuaNative.lua_type(L, -1);
            // Tested before the key, so a skipped value hides a key type that would otherwise
            // raise an error.
            if (vt >= LuaNative.LUA_TLIGHTUSERDATA && Skips(vt))
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            if (!first)
            {
                Append((byte)',');
            }
            first = false;
            int kt = LuaNative.lua_type(L, -2);
            if (kt == LuaNative.LUA_TSTRING)
            {
                AppendString(-2);
                Append((byte)':');
            }
            else if (kt == LuaNative.LUA_TNUMBER)
            {
                Append((byte)'"');
                // Reads the key without converting it in place; turning it into a string on the
                // stack would confuse the next lua_next.
                AppendNumber(-2);
                Append("\":"u8);
            }
            else
            {
                throw new LuaScriptError("Cannot serialise " + LuaMarshal.TypeName(kt) + ": table key must be a number or string");
            }
            Value(depth, vt);
            LuaNative.Pop(L, 1);
        }
        Append((byte)'}');
    }

    private void AppendNumber(int idx)
    {
        // Must come before the slice: growing replaces the array, and dst would then point into
        // the old one. The longest results, about 24 characters, fit in 32 bytes.
        Reserve(32);
        Span<byte> dst = buffer.AsSpan(length);
        int n;
        if (LuaNative.lua_isinteger(L, idx) != 0)
        {
            LuaNative.lua_tointegerx(L, idx, null).TryFormat(dst, out n, default, CultureInfo.InvariantCulture);
            length += n;
            return;
        }
        double d = LuaNative.lua_tonumberx(L, idx, null);
        if (!double.IsFinite(d))
        {
            switch (cfg->EncodeInvalidNumbers)
            {
                case 0: throw new LuaScriptError("Cannot serialise number: must not be NaN or Infinity");
                case 1: Append(double.IsNaN(d) ? "NaN"u8 : d > 0 ? "Infinity"u8 : "-Infinity"u8); return;
                default: Append("null"u8); return;
            }
        }
        // .NET's G format picks fixed or exponent form exactly as C's %.Ng does; only the exponent letter differs.
        d.TryFormat(dst, out n, Formats[cfg->NumberPrecision], CultureInfo.InvariantCulture);
        // For example, 1e20 at precision 14 is formatted as 1E+20 and becomes 1e+20.
        int e = dst[..n].IndexOf((byte)'E');
        if (e >= 0)
        {
            dst[e] = (byte)'e';
        }
        length += n;
    }

    private void AppendString(int idx)
    {
        nuint len;
        byte* p = LuaNative.StringPointer(L, idx, &len);
        var s = new ReadOnlySpan<byte>(p, checked((int)len));
        // Covers both quotes and the text if nothing is escaped; escapes make it longer, and the
        // Append calls below reserve for that themselves.
        Reserve(s.Length + 2);
        buffer[length++] = (byte)'"';
        bool[] special = cfg->EscapeForwardSlash != 0 ? EscapeWithSlash : EscapeNoSlash;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Unescaped runs are copied in one go: a"b is appended as a, then \", then b.
            if (special[s[i]])
            {
                Append(s[start..i]);
                AppendEscape(s[i]);
                start = i + 1;
            }
        }
        Append(s[start..]);
        Append((byte)'"');
    }

    private void AppendEscape(byte c)
    {
        switch (c)
        {
            case (byte)'"': Append("\\\""u8); break;
            case (byte)'\\': Append("\\\\"u8); break;
            case (byte)'/': Append("\\/"u8); break;
            case (byte)'\b': Append("\\b"u8); break;
            case (byte)'\f': Append("\\f"u8); break;
            case (byte)'\n': Append("\\n"u8); break;
            case (byte)'\r': Append("\\r"u8); break;
            case (byte)'\t': Append("\\t"u8); break;
            default:
                Reserve(6);
                "\\u00"u8.CopyTo(buffer.AsSpan(length));
                buffer[length + 4] = "0123456789abcdef"u8[c >> 4];
                buffer[length + 5] = "0123456789abcdef"u8[c & 15];
                length += 6;
                break;
        }
    }

    private static bool[] EscapeTable(bool slash)
    {
        // Bytes from 128 up stay false, so UTF-8 sequences are copied through unchanged and
        // unchecked.
        var table = new bool[256];
        for (int c = 0; c < 32; c++)
        {
            table[c] = true;
        }
        table['"'] = table['\\'] = table[127] = true;
        table['/'] = slash;
        return table;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(byte b)
    {
        if (length == buffer.Length)
        {
            Grow(1);
        }
        buffer[length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        Reserve(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reserve(int n)
    {
        if (buffer.Length - length < n)
        {
            Grow(n);
        }
    }

    private void Grow(int n)
    {
        // Computed in long so that doubling a large buffer cannot wrap. With 250 of 256 bytes used
        // and 300 more needed, the choice is between 512 and 550, so 550.
        long want = Math.Max((long)buffer.Length * 2, (long)length + n);
        if (want > Array.MaxLength)
        {
            throw new LuaScriptError("Cannot serialise: output too large");
        }
        Array.Resize(ref buffer, (int)want);
    }
}
