using System.Buffers.Binary;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// Reads protobuf wire format from a span. Every read reports failure instead of throwing, so callers can word
/// the error for their context; <see cref="Offset"/> is the 1-based position in the whole input.
/// </summary>
internal ref struct WireReader(ReadOnlySpan<byte> data, int origin = 0)
{
    private readonly ReadOnlySpan<byte> data = data;

    public int Pos;
    public readonly int Origin = origin;

    public readonly int Length => data.Length;
    public readonly bool AtEnd => Pos >= data.Length;
    public readonly int Remaining => data.Length - Pos;
    public readonly int Offset => Origin + Pos + 1;

    public bool TryVarint(out ulong value)
    {
        // Tags, lengths, enums and small numbers are one byte.
        if ((uint)Pos < (uint)data.Length && data[Pos] < 0x80)
        {
            value = data[Pos++];
            return true;
        }
        value = 0;
        int shift = 0;
        for (int p = Pos; p < data.Length && shift < 70; p++, shift += 7)
        {
            byte b = data[p];
            if (shift == 63 && b > 1)
            {
                return false;
            }
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = p + 1;
                return true;
            }
        }
        return false;
    }

    public bool TryFixed32(out uint value)
    {
        if (Remaining < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data[Pos..]);
        Pos += 4;
        return true;
    }

    public bool TryFixed64(out ulong value)
    {
        if (Remaining < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(data[Pos..]);
        Pos += 8;
        return true;
    }

    public bool TryBytes(int length, out ReadOnlySpan<byte> bytes)
    {
        if (length < 0 || Remaining < length)
        {
            bytes = default;
            return false;
        }
        bytes = data.Slice(Pos, length);
        Pos += length;
        return true;
    }

    /// <summary>A length-delimited value; the start of its bytes (0-based, in this reader) comes out too.</summary>
    public bool TryDelimited(out ReadOnlySpan<byte> bytes, out int start)
    {
        start = Pos;
        int save = Pos;
        if (!TryVarint(out ulong len) || len > int.MaxValue || !TryBytes((int)len, out bytes))
        {
            Pos = save;
            bytes = default;
            return false;
        }
        start = Pos - bytes.Length;
        return true;
    }

    /// <summary>Skips a value of wire type <paramref name="wire"/> (groups up to their end tag).</summary>
    public bool TrySkip(int wire, int field, int depth = 0)
    {
        switch (wire)
        {
            case 0: return TryVarint(out _);
            case 1: return TryFixed64(out _);
            case 5: return TryFixed32(out _);
            case 2: return TryDelimited(out _, out _);
            case 3:
                if (depth > 64)
                {
                    return false;
                }
                while (true)
                {
                    if (!TryVarint(out ulong tag))
                    {
                        return false;
                    }
                    int w = (int)(tag & 7);
                    if (w == 4)
                    {
                        return (int)(tag >> 3) == field;
                    }
                    if (!TrySkip(w, (int)(tag >> 3), depth + 1))
                    {
                        return false;
                    }
                }
            default: return false;
        }
    }
}
