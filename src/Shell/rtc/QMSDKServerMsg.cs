using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace QMSDKVoice;

/// <summary>A notice from the room server; its JSON keys are the field names.</summary>
public sealed class QMSDKServerMsg
{
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [JsonInclude]
    public string? to;

    [JsonInclude]
    public int type;

    /// <summary>The notice's payload, any JSON value (one of the QMSDKMsg records for the known kinds).</summary>
    [JsonInclude]
    public JsonNode? data;

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Reads the JSON form; text that is not a notice object throws <see cref="JsonException"/>.</summary>
    public static QMSDKServerMsg FromJson(string json) =>
        JsonSerializer.Deserialize<QMSDKServerMsg>(json, Json) ?? throw new JsonException("a server notice must be a JSON object");
}
