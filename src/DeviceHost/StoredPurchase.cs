using System.Text.Json.Serialization;

namespace Orvix.DeviceHost;

/// <summary>A paid purchase as the store keeps it until it is consumed.</summary>
public sealed record StoredPurchase
{
    [JsonPropertyName("productId")]
    public required string ProductId { get; init; }

    [JsonPropertyName("orderId")]
    public string? OrderId { get; init; }

    [JsonPropertyName("purchaseToken")]
    public required string PurchaseToken { get; init; }

    [JsonPropertyName("purchaseTime")]
    public long PurchaseTime { get; init; }
}
