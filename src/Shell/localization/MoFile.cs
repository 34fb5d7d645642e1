using System.Globalization;
using Orvix;

namespace Runtime;

/// <summary>
/// One gettext binary catalogue (".mo"), read whole into a dictionary from original to translated text.
/// Only little-endian catalogues are accepted; the format's hashing table is ignored because look-ups are dictionary probes.
/// </summary>
public sealed partial class MoFile
{
    public const uint LE_MAGIC = 2500072158;
    public const uint BE_MAGIC = 3725722773;

    // Each table entry is two 32-bit numbers: length, then offset.
    private const int TableEntrySize = 8;
    private const int HeaderSize = 20;

    private readonly Dictionary<string, string> headers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> translations = new(StringComparer.Ordinal);
    private readonly string path;

    public MoFile(string moFilePath)
    {
        path = moFilePath ?? string.Empty;
    }

    public static MoFile? Load(string path)
    {
        var file = new MoFile(path);
        return file.Parse(null) == 0 ? file : null;
    }

    /// <summary>Number of translated entries; the header entry is not counted.</summary>
    public int Count => translations.Count;

    /// <summary>Parses <paramref name="data"/>, or the file given to the constructor when it is null. 0 on success, -1 on failure.</summary>
    public int Parse(byte[]? data)
    {
        if (data == null)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                return -1;
            }

            data = File.ReadAllBytes(path);
        }

        var reader = new CatalogueReader(data);
        try
        {
            if (data.Length < 4 || reader.ReadUInt32(0) != LE_MAGIC)
            {
                return -1;
            }

            ParseEntries(data, reader);
            return 0;
        }
        catch (Exception e) when (e is MoFormatException or ArgumentException)
        {
            Log.Error("Error while parsing: " + e.Message);
            return -1;
        }
    }

    public string Query(string original)
    {
        if (original == null)
        {
            return original!;
        }

        return translations.TryGetValue(original, out var translated) ? translated : original;
    }

    /// <summary>Allocation-free probe for callers that hold the key already.</summary>
    public bool TryQuery(string original, out string translated)
    {
        if (original != null && translations.TryGetValue(original, out var found))
        {
            translated = found;
            return true;
        }

        translated = original!;
        return false;
    }

    /// <summary>The value of a header field, with the leading space the format keeps; null when the header is absent.</summary>
    public string? GetHeader(string name) => headers.TryGetValue(name, out var value) ? value : null;

    private void ParseEntries(byte[] data, CatalogueReader reader)
    {
        if (data.Length < HeaderSize)
        {
            throw new MoFormatException($"the header needs {HeaderSize} bytes but the catalogue has {data.Length}");
        }

        var revision = reader.ReadInt32(4);
        var count = reader.ReadInt32(8);
        var originalsOffset = reader.ReadInt32(12);
        var translationsOffset = reader.ReadInt32(16);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4}", LE_MAGIC, revision, count, originalsOffset, translationsOffset));

        if (count < 0)
        {
            throw new MoFormatException($"negative string count {count}");
        }

        var originals = ReadTable(reader, originalsOffset, count, "original");
        var translated = ReadTable(reader, translationsOffset, count, "translation");
        for (var i = 0; i < count; i++)
        {
            var original = reader.ReadString(originals[i].Offset, originals[i].Length);
            var translation = reader.ReadString(translated[i].Offset, translated[i].Length);
            if (original.Length != 0 || translation.Length == 0)
            {
                if (!translations.TryAdd(original, translation))
                {
                    throw new MoFormatException($"the original string \"{original}\" appears twice");
                }
            }
            else
            {
                AddHeaders(translation);
            }
        }
    }

    private static StringRef[] ReadTable(CatalogueReader reader, int offset, int count, string what)
    {
        if (offset < 0)
        {
            throw new MoFormatException($"negative {what} table offset {offset}");
        }

        // Checked in 64 bits: a hostile count must not overflow into a table that seems to fit.
        if (offset + ((long)count * TableEntrySize) > reader.Length)
        {
            throw new MoFormatException($"the {what} table of {count} entries at offset {offset} runs past the end of the catalogue ({reader.Length} bytes)");
        }

        var table = new StringRef[count];
        for (var i = 0; i < count; i++)
        {
            var at = offset + (i * TableEntrySize);
            table[i] = new StringRef(reader.ReadInt32(at), reader.ReadInt32(at + 4));
        }

        return table;
    }

    private void AddHeaders(string headerText)
    {
        foreach (var line in headerText.Split('\n'))
        {
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split(':');
            if (parts.Length < 2)
            {
                throw new MoFormatException($"the header line \"{line}\" has no colon");
            }

            if (!headers.TryAdd(parts[0], parts[1]))
            {
                throw new MoFormatException($"the header \"{parts[0]}\" appears twice");
            }
        }
    }

    private readonly record struct StringRef(int Length, int Offset);
}
