using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace QMSDKVoice;

/// <summary>The payload of one kind of room-server notice; JSON keys are the field names.</summary>
public sealed class QMSDKMsgJoinRoom
{
    [JsonInclude]
    public string? rid;

    [JsonInclude]
    public string? uid;

    [JsonInclude]
    public JsonNode? biz;
}
