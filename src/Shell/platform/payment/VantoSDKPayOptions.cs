namespace VantoSDK;

/// <summary>One purchase request. The item id stays with the game; the store only sees product and order.</summary>
public class VantoSDKPayOptions
{
    public string? ProductId { get; set; }

    public string? OrderId { get; set; }

    public string? ItemId { get; set; }

    /// <summary>"product_id" then "order_id"; a missing value is JSON null.</summary>
    public virtual string ToJson() => JsonTexts.Object(("product_id", ProductId), ("order_id", OrderId));
}
