using System.Text.Json.Serialization;

namespace QMSDKVoice;

/// <summary>The payload of one kind of room-server notice; JSON keys are the field names.</summary>
public sealed class QMSDKMsgPeerKick
{
    [JsonInclude]
    public string? rid;

    [JsonInclude]
    public string? uid;
}
