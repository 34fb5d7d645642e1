using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvix;

/// <summary>
/// The player preferences file: a JSON object of typed entries, <c>{"key": {"type": "int", "value": 3}}</c>.
/// A save writes a temporary file beside it, flushes it to disk and renames it over the old one, so a crash at any
/// point leaves either the old file or the new one, never a torn one.
/// </summary>
internal sealed class PlayerPrefsStore(string path)
{
    public const string FileName = "playerprefs.json";

    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    // A game saves after every hand; the file is written through buffers kept for the next save.
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly List<string> keys = [];
    private Utf8JsonWriter? writer;
    private DurableFile? file;
    private bool directoryMade;
    private Dictionary<string, Entry>? entries;
    private bool dirty;

    public string FilePath { get; } = path;

    /// <summary>Lets a test stop a save between writing the temporary file and the rename, as a crash would.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool Has(string key) => Entries.ContainsKey(key);

    public bool TryGet(string key, EntryType type, out Entry entry) =>
        Entries.TryGetValue(key, out entry) && entry.Type == type;

    public void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entries.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }

        Entries[key] = entry;
        dirty = true;
    }

    public void Delete(string key) => dirty |= Entries.Remove(key);

    public void DeleteAll()
    {
        if (Entries.Count > 0)
        {
            Entries.Clear();
            dirty = true;
        }
    }

    public void Save()
    {
        if (!dirty)
        {
            return;
        }

        if (!directoryMade)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            directoryMade = true;
        }

        file ??= new DurableFile(FilePath + ".tmp", FilePath);
        file.WriteTemporary(Serialise(Entries));
        BeforeReplace?.Invoke(file.TemporaryPath);
        file.Replace();
        dirty = false;
    }

    private Dictionary<string, Entry> Entries => entries ??= Load();

    private Dictionary<string, Entry> Load()
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return result;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is JsonObject item && Parse(item) is { } entry)
                {
                    result[key] = entry;
                }
                else
                {
                    Log.Warning($"Player preferences: skipped the malformed entry '{key}'.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or FormatException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next save.
            var aside = FilePath + ".corrupt";
            Log.Error($"Player preferences at {FilePath} are unreadable ({ex.Message}); starting empty, the file is kept as {aside}.");
            try
            {
                File.Copy(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }

        return result;
    }

    private static Entry? Parse(JsonObject item)
    {
        var value = item["value"];
        return (item["type"]?.GetValue<string>(), value) switch
        {
            ("int", JsonValue v) when v.TryGetValue<int>(out var i) => new Entry(EntryType.Int, i, 0f, null),
            ("float", JsonValue v) when v.TryGetValue<float>(out var f) => new Entry(EntryType.Float, 0, f, null),
            ("string", JsonValue v) when v.TryGetValue<string>(out var s) => new Entry(EntryType.String, 0, 0f, s),
            _ => null,
        };
    }

    // Keys in ordinal order, indented as the file has always been written, non-ASCII text escaped as JSON's
    // default writer escapes it.
    private ReadOnlySpan<byte> Serialise(Dictionary<string, Entry> all)
    {
        keys.Clear();
        foreach (var key in all.Keys)
        {
            keys.Add(key);
        }

        keys.Sort(Ordinal);
        buffer.ResetWrittenCount();
        if (writer is null)
        {
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            writer.Reset(buffer);
        }

        writer.WriteStartObject();
        foreach (var key in keys)
        {
            var entry = all[key];
            writer.WriteStartObject(key);
            switch (entry.Type)
            {
                case EntryType.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", entry.Int);
                    break;
                case EntryType.Float:
                    writer.WriteString("type", "float");
                    writer.WriteNumber("value", entry.Float);
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", entry.String);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    internal enum EntryType
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Entry(EntryType Type, int Int, float Float, string? String)
    {
        public override string ToString() => Type switch
        {
            EntryType.Int => Int.ToString(CultureInfo.InvariantCulture),
            EntryType.Float => Float.ToString(CultureInfo.InvariantCulture),
            _ => String ?? string.Empty,
        };
    }
}
