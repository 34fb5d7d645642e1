/*
 * Walks a format string one character at a time, either writing Lua arguments as protobuf wire
 * bytes or reading such bytes back onto the Lua stack. Pack consumes arguments through a running
 * stack index and hands each one to PackOne, which converts it and appends to the WireWriter.
 * Unpack builds a WireReader at the slice's cursor for each value, pushes the result and then
 * moves the cursor. Both take a last index that bounds the arguments, and both report bad input by
 * throwing LuaScriptError. Parentheses and "#" work only when packing, "@", "*" and "+" only when
 * unpacking.
 */
using System.Globalization;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// The format language shared by pb.pack/buffer.pack and pb.unpack/slice.unpack: one letter per wire value
/// (v d q s c b f F i j u x y I J U X Y), "()" for nested length-delimited values, "#" to prepend a length,
/// and "@", "*", "+" to read or move the cursor.
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>
    /// Names the expected type in PackOne's error texts only; the conversion itself is chosen by
    /// letter. The letters d and x share a name because both are written as the same four bytes, as
    /// do q and X with eight. Pack filters the letters first and PackOne handles s, c, b and "#" by
    /// itself, so the fallback is not reached from there.
    /// </summary>
    private static string TypeOf(char c) => c switch
    {
        'v' => "varint",
        'd' => "fixed32",
        'q' => "fixed64",
        'i' => "int32",
        'j' => "sint32",
        'u' => "uint32",
        'x' => "fixed32",
        'y' => "sfixed32",
        'I' => "int64",
        'J' => "sint64",
        'U' => "uint64",
        'X' => "fixed64",
        'Y' => "sfixed64",
        'f' => "float",
        'F' => "double",
        _ => "?",
    };

    /// <summary>
    /// Returned rather than thrown, so that the throw at each call site visibly ends that path.
    /// </summary>
    private static LuaScriptError BadFormat(char c) => new("invalid formater: '" + c + "'");

    /// <summary>Packs arguments from <paramref name="arg"/> on (stack index) into <paramref name="w"/>.</summary>
    public static void Pack(IntPtr L, WireWriter w, string fmt, int arg, int last)
    {
        // Holds what BeginLength returned for each group still open. A stack closes the innermost
        // group first, so in "(v(v))" the first ")" ends the inner length and the second the outer
        // one.
        var open = new Stack<int>();
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ' or '\t' or '\n': continue;
                case '(':
                    open.Push(w.BeginLength());
                    continue;
                case ')':
                    if (open.Count == 0)
                    {
                        throw new LuaScriptError("unexpected ')' in format");
                    }
                    w.EndLength(open.Pop());
                    continue;
            }
            // The letter is checked before the argument count, so an unknown letter is reported as
            // such even when the arguments have run out. A letter added to PackOne must be added
            // here too, or it never gets that far.
            if ("vdqijuxyIJUXYsbcfF#".IndexOf(c, StringComparison.Ordinal) < 0)
            {
                throw BadFormat(c);
            }
            // Spaces and parentheses have already continued the loop, so only letters that consume
            // a value come here. The wrappers pass ctx ahead of the script's arguments, which is
            // why the number reported is one below the stack index: index 3 is reported as #2.
            if (arg > last)
            {
                throw new LuaScriptError("bad argument #" + (arg - 1).ToString(CultureInfo.InvariantCulture) + " to 'pack' (value expected)");
            }
            PackOne(L, w, c, arg++);
        }
        // A group gets its length only from EndLength, so output with a group left open would be
        // malformed and is refused.
        if (open.Count > 0)
        {
            throw new LuaScriptError("unmatch '(' in format");
        }
    }

    private static void PackOne(IntPtr L, WireWriter w, char c, int idx)
    {
        switch (c)
        {
            case 's' or 'c':
                if (!PbData.TryGet(L, idx, out ReadOnlySpan<byte> bytes, out _))
                {
                    throw new LuaScriptError("string expected for type 'bytes', got " + PbValues.LuaTypeName(L, idx));
                }
                // For "abc", s writes the length and then the text (03 61 62 63), while c writes
                // only the three text bytes. A reader of c must therefore be told the count, which
                // Unpack takes as an argument.
                if (c == 's')
                {
                    w.Delimited(bytes);
                }
                else
                {
                    w.Bytes(bytes);
                }

                return;
            case 'b':
                // Lua truth applies and no type is refused: only nil and false give 0, so the
                // number 0 and the empty string both give 1.
                w.Varint(LuaNative.lua_toboolean(L, idx) != 0 ? 1UL : 0UL);
                return;
            case 'f' or 'F':
                // The type is tested first because lua_tonumberx alone would also accept a numeric
                // string such as "1.5".
                if (LuaNative.lua_type(L, idx) != LuaNative.LUA_TNUMBER)
                {
                    throw new LuaScriptError("number expected for type '" + TypeOf(c) + "', got " + PbValues.LuaTypeName(L, idx));
                }
                double d = LuaNative.lua_tonumberx(L, idx, null);
                if (c == 'f')
                {
                    w.Fixed32(BitConverter.SingleToUInt32Bits((float)d));
                }
                else
                {
                    w.Fixed64(BitConverter.DoubleToUInt64Bits(d));
                }

                return;
            case '#':
                if (!PbValues.TryInteger(L, idx, out long at))
                {
                    throw new LuaScriptError("number expected for type 'offset', got " + PbValues.LuaTypeName(L, idx));
                }
                // The position is 1-based and may be one past the end, but a position in an empty
                // buffer fails. With five bytes written, 0 or -4 becomes 1 and maps to offset 0, 6
                // maps to offset 5, and 7 fails. The bound is checked as a long, so the cast to
                // int below cannot wrap.
                at = Math.Max(at, 1);
                if (at > w.Length + 1 || at > w.Length && w.Length == 0)
                {
                    throw new LuaScriptError("encode bytes fail");
                }
                w.InsertLength((int)at - 1);
                return;
        }
        // The remaining letters all take an integer, and the value is cut to the width of its
        // letter below without a range error.
        if (!PbValues.TryInteger(L, idx, out long n))
        {
            throw new LuaScriptError("number expected for type '" + TypeOf(c) + "', got " + PbValues.LuaTypeName(L, idx));
        }
        switch (c)
        {
            // Cuts to 32 bits and then sign-extends to 64, as protobuf requires for int32: -1
            // becomes a ten-byte varint, where the letter u would write 4294967295 in five bytes.
            case 'i': w.Varint((ulong)(long)(int)n); break;
            // Zigzag keeps small negative numbers short: -1 gives -2 ^ -1 = 1, 1 gives 2, and -2
            // gives 3. The cast to uint stops the result from being sign-extended into ten bytes.
            case 'j': w.Varint((uint)(((int)n << 1) ^ ((int)n >> 31))); break;
            case 'u': w.Varint((uint)n); break;
            case 'J': w.Varint((ulong)((n << 1) ^ (n >> 63))); break;
            case 'd' or 'x' or 'y': w.Fixed32((uint)n); break;
            case 'q' or 'X' or 'Y': w.Fixed64((ulong)n); break;
            default: w.Varint((ulong)n); break;
        }
    }

    /// <summary>Unpacks from the slice's cursor; returns the number of values pushed.</summary>
    public static int Unpack(IntPtr L, PbSlice s, string fmt, int arg, int last, Int64Mode mode)
    {
        int pushed = 0;
        foreach (char c in fmt)
        {
            if (c is ' ' or '\t' or '\n')
            {
                continue;
            }
            // Lua guarantees a C function only a small number of free stack slots, and each value
            // pushed here stays until the return, so a long format has to ask for room as it goes.
            LuaNative.lua_checkstack(L, 2);
            switch (c)
            {
                case '@':
                    // Positions are 1-based and relative to the slice's own start, not to the
                    // underlying data, so a value read with "@" can be given back to "*".
                    LuaNative.lua_pushinteger(L, s.Position - s.Start + 1);
                    pushed++;
                    continue;
                case '*' or '+':
                    // Cursor letters take their number from the arguments in format order, sharing
                    // the index with the counts for c.
                    long n = arg <= last && PbValues.TryInteger(L, arg, out long m) ? m : throw new LuaScriptError("number expected for cursor format '" + c + "'");
                    arg++;
                    // "*" is absolute and "+" relative. With Start 10, End 20 and the cursor at
                    // 14, "*" with 3 goes to 12 and "+" with 3 goes to 17; "+" with 50 is clamped
                    // to 20. Clamping keeps the cursor inside the slice, which the span built
                    // below depends on.
                    long target = c == '*' ? s.Start + n - 1 : s.Position + n;
                    s.Position = (int)Math.Clamp(target, s.Start, s.End);
                    continue;
            }
            // The parentheses and "#" of the pack format are refused here; nested values are read
            // with s instead.
            if ("vdqsbfFijuxyIJUXYc".IndexOf(c, StringComparison.Ordinal) < 0)
            {
                throw BadFormat(c);
            }
            // Running out of data is not an error: one nil marks the end and the rest of the
            // format is ignored. Reading "vvv" from two one-byte varints returns two numbers and a
            // nil, so three values. Cursor letters are handled before this test and still work at
            // the end.
            if (s.Position >= s.End)
            {
                LuaNative.lua_pushnil(L);
                return pushed + 1;
            }
            // Each value gets a reader over just the bytes left in the slice, so no read can run
            // past End even when Data is longer.
            var r = new WireReader(s.Data.AsSpan(s.Position, s.End - s.Position), s.Position);
            int at = r.Offset;
            switch (c)
            {
                case 's':
                    if (!r.TryDelimited(out ReadOnlySpan<byte> bytes, out _))
                    {
                        throw Invalid("bytes", at);
                    }
                    LuaMarshal.PushBytes(L, bytes);
                    break;
                case 'c':
                    // A missing or non-integer count becomes -1 and shares the error for a count
                    // that exceeds the data.
                    long count = arg <= last && PbValues.TryInteger(L, arg, out long k) ? k : -1;
                    arg++;
                    // The count is limited before the cast, because a huge long could otherwise
                    // wrap to a small or negative int.
                    if (count < 0 || !r.TryBytes((int)Math.Min(count, int.MaxValue), out ReadOnlySpan<byte> raw))
                    {
                        throw new LuaScriptError("invalid sub string at offset " + at.ToString(CultureInfo.InvariantCulture));
                    }
                    LuaMarshal.PushBytes(L, raw);
                    break;
                case 'd' or 'x' or 'y' or 'f':
                    if (!r.TryFixed32(out uint u32))
                    {
                        throw Invalid("fixed32", at);
                    }
                    // The same four bytes are read three ways: FFFFFFFF is -1 for y and 4294967295
                    // for d and x, while f takes the bits as a float.
                    if (c == 'f')
                    {
                        LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(u32));
                    }
                    else if (c == 'y')
                    {
                        LuaNative.lua_pushinteger(L, (int)u32);
                    }
                    else
                    {
                        LuaNative.lua_pushinteger(L, u32);
                    }

                    break;
                case 'q' or 'X' or 'Y' or 'F':
                    if (!r.TryFixed64(out ulong u64))
                    {
                        throw Invalid("fixed64", at);
                    }
                    if (c == 'F')
                    {
                        LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(u64));
                    }
                    else
                    {
                        // The flag is true for the unsigned readings q and X and false for Y;
                        // PushVarint passes it in the same way.
                        PbValues.Push64(L, (long)u64, c != 'Y', mode);
                    }

                    break;
                default:
                    if (!r.TryVarint(out ulong v))
                    {
                        throw Invalid("varint", at);
                    }
                    PushVarint(L, c, v, mode);
                    break;
            }
            // The cursor moves only after a successful read, so a throw leaves it on the value
            // that failed, although values read before it stay consumed.
            s.Position += r.Pos;
            pushed++;
        }
        return pushed;
    }

    /// <summary>
    /// Undoes the integer conversions of PackOne. The 32-bit letters keep only the low half of the
    /// varint and are pushed directly; the 64-bit ones go through Push64, where the mode has a say
    /// in how they appear in Lua.
    /// </summary>
    private static void PushVarint(IntPtr L, char c, ulong v, Int64Mode mode)
    {
        switch (c)
        {
            case 'b': LuaNative.lua_pushboolean(L, v != 0 ? 1 : 0); break;
            case 'i': LuaNative.lua_pushinteger(L, (int)v); break;
            case 'u': LuaNative.lua_pushinteger(L, (uint)v); break;
            // Reverses zigzag: the low bit carries the sign, so 3 gives 1 ^ -1 = -2 and 2 gives 1
            // ^ 0 = 1. The shift is done on the unsigned value so that no sign bit is dragged in.
            case 'j': LuaNative.lua_pushinteger(L, (int)((uint)v >> 1) ^ -(int)((uint)v & 1)); break;
            case 'I': PbValues.Push64(L, (long)v, false, mode); break;
            case 'J': PbValues.Push64(L, (long)(v >> 1) ^ -(long)(v & 1), false, mode); break;
            default: PbValues.Push64(L, (long)v, true, mode); break;
        }
    }

    /// <summary>
    /// The offset is the one taken before the read began, so it points at the start of the bad
    /// value.
    /// </summary>
    private static LuaScriptError Invalid(string what, int at) =>
        new("invalid " + what + " value at offset " + at.ToString(CultureInfo.InvariantCulture));
}
