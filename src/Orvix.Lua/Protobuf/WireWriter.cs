using System.Buffers.Binary;

namespace Orvix.Lua.Protobuf;

/// <summary>A growable byte buffer that writes protobuf wire format; also the storage of pb.Buffer.</summary>
internal sealed class WireWriter
{
    private byte[] data = new byte[64];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    // A kept buffer gives back what one huge message made it grow to, so it never pins more than this.
    private const int KeptCapacity = 1 << 20;

    public void Shrink()
    {
        Length = 0;
        if (data.Length > KeptCapacity)
        {
            data = new byte[64];
        }
    }

    private Span<byte> Reserve(int n)
    {
        if (data.Length - Length < n)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, Length + n));
        }
        return data.AsSpan(Length);
    }

    public void Byte(byte b)
    {
        Reserve(1)[0] = b;
        Length++;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        Length += bytes.Length;
    }

    public void Varint(ulong v)
    {
        Span<byte> s = Reserve(10);
        int n = 0;
        while (v >= 0x80)
        {
            s[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        s[n++] = (byte)v;
        Length += n;
    }

    public void Tag(int field, int wire) => Varint(((ulong)(uint)field << 3) | (uint)wire);

    public void Fixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v);
        Length += 8;
    }

    public void Delimited(ReadOnlySpan<byte> bytes)
    {
        Varint((ulong)bytes.Length);
        Bytes(bytes);
    }

    /// <summary>Starts a length-delimited value whose length is known only after it is written.</summary>
    public int BeginLength() => BeginLength(1);

    /// <summary>
    /// Starts a length-delimited value with room for a length of <paramref name="reserve"/> bytes (1 to 5), so that
    /// <see cref="EndLength(int, int)"/> moves the body only when its length needs another number of bytes.
    /// </summary>
    public int BeginLength(int reserve)
    {
        Reserve(reserve);
        Length += reserve;
        return Length;
    }

    public void EndLength(int start) => EndLength(start, 1);

    /// <summary>Writes the length of the value begun at <paramref name="start"/>; returns how many bytes it took.</summary>
    public int EndLength(int start, int reserved)
    {
        int len = Length - start;
        int size = VarintSize((ulong)len);
        if (size != reserved)
        {
            if (size > reserved)
            {
                Reserve(size - reserved);
            }
            Array.Copy(data, start, data, start + size - reserved, len);
            Length += size - reserved;
        }
        int p = start - reserved;
        ulong v = (ulong)len;
        while (v >= 0x80)
        {
            data[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        data[p] = (byte)v;
        return size;
    }

    public void InsertLength(int offset)
    {
        int len = Length - offset;
        int size = VarintSize((ulong)len);
        Reserve(size);
        Array.Copy(data, offset, data, offset + size, len);
        Length += size;
        int p = offset;
        ulong v = (ulong)len;
        while (v >= 0x80)
        {
            data[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        data[p] = (byte)v;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }
        return n;
    }
}
