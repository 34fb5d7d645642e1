using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvix.DeviceHost;

/// <summary>
/// What the game sent to the desktop phone's services (analytics, attribution, purchases, shares, sign-ins), one
/// JSON object per line in "device-events.jsonl" of the persistent folder, so a developer can read it back. Lines
/// are whole: writers from several SDK threads take turns. Credentials (tokens, keys) are never written.
/// </summary>
public static class DeviceEvents
{
    public const string FileName = "device-events.jsonl";

    private static readonly object Gate = new();
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The file in the persistent folder of the running engine.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Appends one line: the time, the service, the event and its fields in the order given.</summary>
    public static void Append(string service, string eventName, params (string Key, JsonNode? Value)[] fields)
    {
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["service"] = service,
            ["event"] = eventName,
        };
        foreach (var (key, value) in fields)
        {
            line[key] = value?.DeepClone();
        }

        var text = line.ToJsonString(Options) + "\n";
        lock (Gate)
        {
            try
            {
                var path = FilePath;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Device events: cannot write " + FileName + ": " + ex.Message);
            }
        }
    }

    /// <summary>A JSON text as a node for an event line; text that is not JSON is kept as a string.</summary>
    public static JsonNode? Parsed(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return JsonValue.Create(json);
        }
    }
}
