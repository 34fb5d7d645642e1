using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvix.Server;

/// <summary>The boot events the clients reported, one JSON object per line, kept across server restarts.</summary>
public sealed class BootEventStore
{
    private readonly object gate = new();

    private readonly long maxBytes;

    public BootEventStore(string path, long maxBytes = 16L << 20)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = path;
        this.maxBytes = maxBytes;
        var directory = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
    }

    public string Path { get; }

    /// <summary>Appends one accepted event with the time it arrived.</summary>
    public void Append(string eventName, long elapseTime, DateTimeOffset receivedAt)
    {
        var line = new JsonObject
        {
            ["eventName"] = eventName,
            ["elapseTime"] = elapseTime,
            ["receivedAt"] = receivedAt.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
        }.ToJsonString();
        lock (gate)
        {
            // A flood of events cannot fill the disk: past the cap the log starts over, the full one kept as ".1".
            var current = new FileInfo(Path);
            if (current.Exists && current.Length + line.Length + 1 > maxBytes)
            {
                File.Move(Path, Path + ".1", overwrite: true);
            }

            File.AppendAllText(Path, line + "\n", Encoding.UTF8);
        }
    }

    /// <summary>Every stored line, oldest first.</summary>
    public IReadOnlyList<JsonObject> ReadAll()
    {
        string text;
        lock (gate)
        {
            if (!File.Exists(Path))
            {
                return [];
            }

            text = File.ReadAllText(Path, Encoding.UTF8);
        }

        var events = new List<JsonObject>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject obj)
                {
                    events.Add(obj);
                }
            }
            catch (JsonException)
            {
                // A line cut short by a crash is skipped; the ones after it are still good.
            }
        }

        return events;
    }

    internal string ReadRaw()
    {
        lock (gate)
        {
            return File.Exists(Path) ? File.ReadAllText(Path, Encoding.UTF8) : string.Empty;
        }
    }
}
