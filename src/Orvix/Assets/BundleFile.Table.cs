using System.Buffers.Binary;
using System.Text;

namespace Orvix.Assets;

public sealed partial class BundleFile
{
    private static BundleEntry ReadRow(ReadOnlySpan<byte> span, int index, ref long pos, long tableEnd, long dataStart, long fileSize)
    {
        if (tableEnd - pos < BundleLayout.MinRowSize)
        {
            throw new BundleFormatException(Invariant($"entry {index} is cut off by the end of the entry table."), pos);
        }

        int nameSize = BinaryPrimitives.ReadUInt16LittleEndian(span[(int)pos..]);
        if (nameSize == 0 || nameSize > BundleLayout.MaxNameBytes)
        {
            throw new BundleFormatException(Invariant($"entry {index} has a name of {nameSize} bytes (1 to {BundleLayout.MaxNameBytes} allowed)."), pos);
        }

        if (tableEnd - pos < BundleLayout.FixedRowSize + nameSize)
        {
            throw new BundleFormatException(Invariant($"entry {index} is cut off by the end of the entry table."), pos);
        }

        pos += 2;
        string name;
        try
        {
            name = StrictUtf8.GetString(span.Slice((int)pos, nameSize));
        }
        catch (DecoderFallbackException ex)
        {
            throw new BundleFormatException(Invariant($"entry {index} has a name that is not valid UTF-8."), pos, ex);
        }

        pos += nameSize;
        var kind = (AssetKind)span[(int)pos];
        if (!Enum.IsDefined(kind))
        {
            throw new BundleFormatException(Invariant($"entry \"{name}\" has an unknown asset kind {(byte)kind}."), pos);
        }

        pos += 1;
        var compression = (BundleCompression)span[(int)pos];
        if (!Enum.IsDefined(compression))
        {
            throw new BundleFormatException(Invariant($"entry \"{name}\" has an unknown compression {(byte)compression}."), pos);
        }

        pos += 1;
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(span[(int)pos..]);
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(span[(int)(pos + 8)..]);
        ulong original = BinaryPrimitives.ReadUInt64LittleEndian(span[(int)(pos + 16)..]);
        if (offset < (ulong)dataStart || offset > (ulong)fileSize)
        {
            throw new BundleFormatException(Invariant($"entry \"{name}\" starts at {offset}, outside the data area {dataStart}..{fileSize}."), pos);
        }

        if (length > (ulong)fileSize - offset)
        {
            throw new BundleFormatException(Invariant($"entry \"{name}\" of {length} bytes at {offset} runs past the end of the file ({fileSize} bytes)."), pos + 8);
        }

        bool impossible = compression switch
        {
            BundleCompression.None => original != length,
            BundleCompression.Deflate => original > BundleLayout.MaxOriginalLength || original > (length * BundleLayout.MaxDeflateRatio) + 64,
            _ => original > BundleLayout.MaxOriginalLength,
        };
        if (impossible)
        {
            throw new BundleFormatException(Invariant($"entry \"{name}\" declares an impossible original size of {original} bytes for {length} stored bytes."), pos + 16);
        }

        pos += 24;
        return new BundleEntry(index, name, kind, compression, (long)offset, (long)length, (long)original);
    }

    private static void RejectOverlaps(BundleEntry[] entries)
    {
        if (entries.Length < 2)
        {
            return;
        }

        // Files are written in offset order, so the sort is only paid for one that is not.
        BundleEntry[] byOffset = entries;
        for (int i = 1; i < entries.Length; i++)
        {
            if (entries[i].Offset < entries[i - 1].Offset)
            {
                byOffset = (BundleEntry[])entries.Clone();
                Array.Sort(byOffset, static (a, b) => a.Offset != b.Offset ? a.Offset.CompareTo(b.Offset) : a.Index.CompareTo(b.Index));
                break;
            }
        }

        BundleEntry furthest = byOffset[0];
        for (int i = 1; i < byOffset.Length; i++)
        {
            BundleEntry current = byOffset[i];
            if (current.Length == 0)
            {
                continue;
            }

            if (furthest.Offset + furthest.Length > current.Offset)
            {
                throw new BundleFormatException(Invariant($"entries \"{furthest.Name}\" and \"{current.Name}\" overlap."), current.Offset);
            }

            furthest = current;
        }
    }
}
