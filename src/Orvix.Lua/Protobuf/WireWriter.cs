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
    public int BeginLength()
    {
        Byte(0);
        return Length;
    }

    /// <summary>Writes the length of everything since <paramref name="start"/> in front of it.</summary>
    public void EndLength(int start)
    {
        int len = Length - start;
        int size = VarintSize((ulong)len);
        if (size > 1)
        {
            Reserve(size - 1);
            Array.Copy(data, start, data, start + size - 1, len);
            Length += size - 1;
        }
        int p = start - 1;
        ulong v = (ulong)len;
        while (v >= 0x80)
        {
            data[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        data[p] = (byte)v;
    }

    /// <summary>Inserts the varint length of data[offset..] at offset (buffer "#" format).</summary>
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
