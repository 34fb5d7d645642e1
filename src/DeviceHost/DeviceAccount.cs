using System.Text.Json.Serialization;

namespace Orvix.DeviceHost;

/// <summary>An account the desktop phone offers for sign-in.</summary>
public sealed record DeviceAccount
{
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    [JsonPropertyName("name")]
    public string Name { get; init; } = string.Empty;

    [JsonPropertyName("email")]
    public string Email { get; init; } = string.Empty;
}
