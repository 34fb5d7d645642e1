/*
 * Implements number conversions and binary input and output for Lua. Convert serves the whole of
 * ConvNames through one entry point, picking the conversion by a number that sits between the
 * context and the value on the stack. Read, Write and Dump turn the exceptions they catch into the
 * three results of Failure instead of raising a Lua error, and the two writers share WriteAll.
 * Address reports a pointer and a length for a data argument.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>pb.conv (integer and float reinterpretations) and pb.io (binary stdin, stdout and files).</summary>
internal static unsafe class PbConvIo
{
    /// <summary>
    /// Position carries meaning: the entry at index n - 1 names conversion n in Convert, so
    /// inserting or moving a name without renumbering the cases there would mismatch them.
    /// </summary>
    public static readonly string[] ConvNames =
    [
        "encode_int32", "decode_int32", "encode_uint32", "decode_uint32", "encode_sint32", "decode_sint32",
        "encode_sint64", "decode_sint64", "encode_float", "decode_float", "encode_double", "decode_double",
    ];

    /// <summary>Stack: context, conversion number (1-based in <see cref="ConvNames"/>), value.</summary>
    public static int Convert(IntPtr L)
    {
        int which = (int)LuaNative.lua_tointegerx(L, 2, null);
        // The clamp covers only this lookup of the name; which itself stays as passed.
        var args = new LuaArgs(L, ConvNames[Math.Clamp(which, 1, ConvNames.Length) - 1], 2);
        Int64Mode mode = PbContext.From(L).Options.Int64;
        // Encoding a float or double needs a number that may have a fraction, so both leave before
        // the integer check below.
        if (which is 9 or 11)
        {
            double d = args.CheckNumber(1);
            if (which == 9)
            {
                // The unsigned bit pattern keeps the result non-negative: 1.0 gives 1065353216 and
                // -0.0 gives 2147483648.
                LuaNative.lua_pushinteger(L, BitConverter.SingleToUInt32Bits((float)d));
            }
            else
            {
                PbValues.Push64(L, (long)BitConverter.DoubleToUInt64Bits(d), true, mode);
            }

            return 1;
        }
        if (!PbValues.TryInteger(L, args.Index(1), out long n) || args.Count < 1)
        {
            throw args.Error(1, "number/string expected, got " + args.ShownType(1));
        }
        switch (which)
        {
            // Both directions keep the low 32 bits and read them as signed, so 4294967295 gives
            // -1.
            case 1 or 2: LuaNative.lua_pushinteger(L, (int)n); break;
            case 3 or 4: LuaNative.lua_pushinteger(L, (uint)n); break;
            // Zigzag moves the sign into bit 0: 1 gives 2, and -1 gives -2 ^ -1 = 1. The uint cast
            // keeps large results positive, so -2147483648 gives 4294967295.
            case 5: LuaNative.lua_pushinteger(L, (uint)(((int)n << 1) ^ ((int)n >> 31))); break;
            case 6: LuaNative.lua_pushinteger(L, (int)((uint)n >> 1) ^ -(int)((uint)n & 1)); break;
            case 7: PbValues.Push64(L, (n << 1) ^ (n >> 63), true, mode); break;
            // The ulong cast makes the shift fill with zero; an arithmetic shift would spoil
            // inputs with the top bit set. 3 gives 1 ^ -1 = -2.
            case 8: PbValues.Push64(L, (long)((ulong)n >> 1) ^ -(n & 1), false, mode); break;
            case 10: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)n)); break;
            default: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble((ulong)n)); break;
        }
        return 1;
    }

    public static int Read(IntPtr L)
    {
        var args = new LuaArgs(L, "read", 1);
        string? path = args.OptString(1);
        try
        {
            byte[] data;
            if (path == null)
            {
                using var stdin = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                stdin.CopyTo(copy);
                data = copy.ToArray();
            }
            else
            {
                data = File.ReadAllBytes(path);
            }
            LuaMarshal.PushBytes(L, data);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, path, e);
        }
    }

    public static int Write(IntPtr L)
    {
        var args = new LuaArgs(L, "write", 1);
        try
        {
            using Stream stdout = Console.OpenStandardOutput();
            WriteAll(args, stdout, 1);
            LuaNative.lua_pushboolean(L, 1);
            return 1;
        }
        catch (IOException e)
        {
            return Failure(L, null, e);
        }
    }

    public static int Dump(IntPtr L)
    {
        var args = new LuaArgs(L, "dump", 1);
        string path = args.CheckString(1);
        try
        {
            // FileMode.Create empties an existing file, so a call with only a path leaves a file
            // of length zero.
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            WriteAll(args, file, 2);
            LuaNative.lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, path, e);
        }
    }

    private static void WriteAll(LuaArgs args, Stream to, int from)
    {
        for (int i = from; i <= args.Count; i++)
        {
            // PbData.Check rejects numbers, so they take CheckBytes along with strings, which
            // leaves Check to handle buffers and slices.
            to.Write(args.Type(i) == LuaNative.LUA_TNUMBER || args.Type(i) == LuaNative.LUA_TSTRING ? args.CheckBytes(i) : PbData.Check(args, i, out _));
        }
    }

    // luaL_fileresult's three results: nil, "name: reason" in C's words, and the errno.
    private static int Failure(IntPtr L, string? path, Exception e)
    {
        (string reason, int errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException when path != null && Directory.Exists(path) => ("Is a directory", 21),
            UnauthorizedAccessException => ("Permission denied", 13),
            PathTooLongException => ("File name too long", 36),
            _ => (e.Message, 5),
        };
        // Push order is result order: a missing a.pb gives nil, "a.pb: No such file or directory",
        // 2. A null path, as the standard streams have, drops the prefix.
        LuaNative.lua_pushnil(L);
        LuaMarshal.PushString(L, (path == null ? "" : path + ": ") + reason);
        LuaNative.lua_pushinteger(L, errno);
        return 3;
    }

    /// <summary>
    /// pb.unsafe.touserdata's address of a string, buffer or slice, and its length. The address only names the
    /// data: the Lua side keeps the data alive and reads it through the value itself, never through the address.
    /// </summary>
    public static int Address(IntPtr L)
    {
        var args = new LuaArgs(L, "touserdata", 1);
        ReadOnlySpan<byte> data = PbData.Check(args, 1, out _);
        // For a buffer or slice this is the userdata block, which holds a GCHandle, not the
        // address of the managed bytes.
        IntPtr p = args.Type(1) == LuaNative.LUA_TSTRING
            ? (IntPtr)LuaNative.StringPointer(L, args.Index(1), null)
            : LuaNative.lua_touserdata(L, args.Index(1));
        LuaNative.lua_pushlightuserdata(L, p);
        LuaNative.lua_pushinteger(L, data.Length);
        return 2;
    }
}
