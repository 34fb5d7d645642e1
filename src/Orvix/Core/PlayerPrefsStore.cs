using System.Globalization;
using System.Text;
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

        var directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        var temporary = FilePath + ".tmp";
        var bytes = Serialise(Entries);
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        BeforeReplace?.Invoke(temporary);
        File.Move(temporary, FilePath, overwrite: true);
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

    private static byte[] Serialise(Dictionary<string, Entry> all)
    {
        var root = new JsonObject();
        foreach (var (key, entry) in all.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            root[key] = entry.Type switch
            {
                EntryType.Int => new JsonObject { ["type"] = "int", ["value"] = entry.Int },
                EntryType.Float => new JsonObject { ["type"] = "float", ["value"] = entry.Float },
                _ => new JsonObject { ["type"] = "string", ["value"] = entry.String },
            };
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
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
