using System.Globalization;
using System.Text;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>Lua values to and from protobuf scalars, including the '#'-prefixed forms of 64-bit integers.</summary>
internal static unsafe class PbValues
{
    /// <summary>
    /// An integer from a Lua integer, an integral float, or a string ("#" prefix optional, any number of '-'
    /// signs toggling, decimal or 0x hex). False means the type is wrong; a malformed string throws.
    /// </summary>
    public static bool TryInteger(IntPtr L, int idx, out long value)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TNUMBER)
        {
            value = NumberAsInteger(L, idx);
            return true;
        }
        if (t == LuaNative.LUA_TSTRING)
        {
            value = ParseInteger(LuaMarshal.StringSpan(L, idx));
            return true;
        }
        value = 0;
        return false;
    }

    private static long NumberAsInteger(IntPtr L, int idx)
    {
        int ok;
        long value = LuaNative.lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            // A float out of integer range or with a fraction: truncate as a C cast would.
            double d = LuaNative.lua_tonumberx(L, idx, null);
            value = double.IsFinite(d) ? (long)(ulong)Math.Truncate(Math.Abs(d)) * Math.Sign(d) : 0;
        }
        return value;
    }

    public static long ParseInteger(ReadOnlySpan<byte> s) =>
        TryParseInteger(s, out long v) ? v : throw FormatError(s);

    /// <summary>Like <see cref="TryInteger"/>, but a malformed string is a wrong type (false), not an error.</summary>
    public static bool TryIntegerValue(IntPtr L, int idx, out long value)
    {
        int t = LuaNative.lua_type(L, idx);
        if (t == LuaNative.LUA_TSTRING)
        {
            return TryParseInteger(LuaMarshal.StringSpan(L, idx), out value);
        }
        if (t == LuaNative.LUA_TNUMBER)
        {
            value = NumberAsInteger(L, idx);
            return true;
        }
        value = 0;
        return false;
    }

    public static bool TryParseInteger(ReadOnlySpan<byte> s, out long value)
    {
        value = 0;
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }
        bool negative = false;
        while (s.Length > 0 && s[0] == '-')
        {
            negative = !negative;
            s = s[1..];
        }
        ulong v = 0;
        bool hex = s.Length > 2 && s[0] == '0' && (s[1] | 0x20) == 'x';
        if (hex)
        {
            s = s[2..];
        }
        if (s.Length == 0)
        {
            return false;
        }
        foreach (byte b in s)
        {
            int d = b is >= (byte)'0' and <= (byte)'9' ? b - '0' : hex && (b | 0x20) is >= 'a' and <= 'f' ? (b | 0x20) - 'a' + 10 : -1;
            if (d < 0)
            {
                return false;
            }
            v = unchecked((v * (hex ? 16UL : 10UL)) + (ulong)d);
        }
        value = negative ? unchecked(-(long)v) : (long)v;
        return true;
    }

    private static LuaScriptError FormatError(ReadOnlySpan<byte> text) =>
        new("integer format error: '" + Encoding.UTF8.GetString(text) + "'");

    /// <summary>Pushes a 64-bit value as pb's int64 option asks: integers, or "#"-strings when out of 32-bit range.</summary>
    public static void Push64(IntPtr L, long v, bool unsigned, Int64Mode mode)
    {
        bool wide = unsigned ? (ulong)v > uint.MaxValue : v < int.MinValue || v > uint.MaxValue;
        if (mode == Int64Mode.Number || !wide)
        {
            LuaNative.lua_pushinteger(L, v);
            return;
        }
        bool negative = !unsigned && v < 0;
        ulong magnitude = negative ? unchecked((ulong)-v) : (ulong)v;
        string digits = mode == Int64Mode.String
            ? magnitude.ToString(CultureInfo.InvariantCulture)
            : "0x" + magnitude.ToString("X", CultureInfo.InvariantCulture);
        LuaMarshal.PushString(L, "#" + (negative ? "-" : "") + digits);
    }

    public static string LuaTypeName(IntPtr L, int idx) => LuaMarshal.TypeName(LuaNative.lua_type(L, idx));

    public static string Hex(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return "";
        }
        var sb = new StringBuilder(data.Length * 3);
        foreach (byte b in data)
        {
            if (sb.Length > 0)
            {
                sb.Append(' ');
            }
            sb.Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (byte c in text)
        {
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0)
            {
                continue;
            }
            if (high < 0)
            {
                high = d;
            }
            else
            {
                bytes.Add((byte)((high << 4) | d));
                high = -1;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Lua's string.sub range rule: 1-based, negative from the end, inclusive, clamped.</summary>
    public static (int Start, int Length) Range(int length, long i, long j)
    {
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }

        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }

        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }
}
