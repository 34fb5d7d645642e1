/*
 * Carries per-file fingerprints from one run to the next as a JSON file in the output directory.
 * Load fills Files from it and Save writes the whole map back, so changes to Files last only if
 * Save follows them. The two methods must agree on the key names and on the format number.
 */
using System.Text.Json;

namespace Orvix.Pack;

/// <summary>
/// What the previous run wrote: per output file, the fingerprint of its inputs and the hash of the bytes written.
/// Kept beside the outputs; a missing or unreadable state only means a full rebuild.
/// </summary>
public sealed class PackState
{
    public const string FileName = ".orvix-pack-state.json";

    /// <summary>
    /// Load returns an empty state for any other number, so raising it discards states written in
    /// an older layout.
    /// </summary>
    private const int Format = 1;

    public sealed record Record(string Inputs, string Output);

    /// <summary>
    /// Ordinal sorting keeps the saved order independent of culture and of insertion order.
    /// </summary>
    public SortedDictionary<string, Record> Files { get; } = new(StringComparer.Ordinal);

    public static PackState Load(string directory)
    {
        var state = new PackState();
        string path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return state;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.GetProperty("format").GetInt32() != Format)
            {
                return state;
            }

            foreach (JsonProperty file in document.RootElement.GetProperty("files").EnumerateObject())
            {
                // The indexer lets a repeated name replace the earlier record; Add would throw an
                // ArgumentException, which the filter below does not catch.
                state.Files[file.Name] = new Record(
                    file.Value.GetProperty("inputs").GetString() ?? "",
                    file.Value.GetProperty("output").GetString() ?? "");
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // Drops records read before the failure, so a damaged file never gives a partial
            // state.
            state.Files.Clear();
        }

        return state;
    }

    public void Save(string directory)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before ToArray
        // is called.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteStartObject("files");
            foreach ((string name, Record record) in Files)
            {
                json.WriteStartObject(name);
                json.WriteString("inputs", record.Inputs);
                json.WriteString("output", record.Output);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        OutputFiles.WriteAtomically(Path.Combine(directory, FileName), buffer.ToArray());
    }
}
