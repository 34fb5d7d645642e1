using System.Buffers.Binary;
using System.Text;

namespace Runtime;

/// <summary>
/// Writes gettext binary catalogues in little-endian order, entries sorted by original text (ordinal on the UTF-8
/// bytes, as gettext's own tools and readers that bisect expect), with an empty hashing table. Same input, same bytes.
/// </summary>
public static class MoWriter
{
    private const int HeaderSize = 28;

    /// <param name="entries">Original to translation. Keys use the catalogue's own forms: "context\u0004original" and
    /// "singular\0plural" for the original; a plural translation joins its forms with '\0'. The header is the entry
    /// with the empty original.</param>
    public static byte[] Write(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var encoded = entries
            .Select(e => (Original: Encoding.UTF8.GetBytes(e.Key), Translation: Encoding.UTF8.GetBytes(e.Value)))
            .ToList();
        encoded.Sort((a, b) => a.Original.AsSpan().SequenceCompareTo(b.Original));
        for (var i = 1; i < encoded.Count; i++)
        {
            if (encoded[i].Original.AsSpan().SequenceEqual(encoded[i - 1].Original))
            {
                throw new ArgumentException("duplicate original text: " + Encoding.UTF8.GetString(encoded[i].Original), nameof(entries));
            }
        }

        var count = encoded.Count;
        var originalsTable = HeaderSize;
        var translationsTable = originalsTable + (count * 8);
        var stringsStart = translationsTable + (count * 8);
        var size = stringsStart + encoded.Sum(e => (long)e.Original.Length + 1 + e.Translation.Length + 1);
        if (size > int.MaxValue)
        {
            throw new ArgumentException("catalogue too large", nameof(entries));
        }

        var output = new byte[size];
        var span = output.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, MoFile.LE_MAGIC);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], originalsTable);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], translationsTable);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], stringsStart);

        var at = stringsStart;
        for (var i = 0; i < count; i++)
        {
            at = Put(span, originalsTable + (i * 8), at, encoded[i].Original);
        }

        for (var i = 0; i < count; i++)
        {
            at = Put(span, translationsTable + (i * 8), at, encoded[i].Translation);
        }

        return output;
    }

    private static int Put(Span<byte> output, int tableEntry, int at, byte[] text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(output[tableEntry..], text.Length);
        BinaryPrimitives.WriteInt32LittleEndian(output[(tableEntry + 4)..], at);
        text.CopyTo(output[at..]);
        return at + text.Length + 1;
    }
}
