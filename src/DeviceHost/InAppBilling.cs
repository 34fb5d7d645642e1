using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix.Device;
using Orvix.DeviceHost.Overlay;

namespace Orvix.DeviceHost;

/// <summary>
/// The store's in-app purchases on the desktop phone. A purchase is confirmed on a sheet (or by the settings); a
/// paid purchase stays with the store until it is consumed, and <c>getCachQuery</c> offers every such purchase again,
/// so a result the game missed is never lost. Answers come from the store's own thread with the store's codes:
/// 0 paid (or consumed), 1 cancelled by the player, 5 a request the store cannot read, 6 failed, 7 the product is
/// already owned (paid, not consumed), 8 nothing to consume under that token.
/// </summary>
public sealed class InAppBilling
{
    public const string FeatureName = "VantoSDKPayTypeIAP";
    public const string SheetName = "PurchaseSheet";
    public const int Ok = 0;
    public const int UserCanceled = 1;
    public const int DeveloperError = 5;
    public const int Error = 6;
    public const int ItemAlreadyOwned = 7;
    public const int ItemNotOwned = 8;

    private readonly object gate = new();
    private JavaProxy? purchaseListener;
    private (string ProductId, string? OrderId)? open;

    public SdkThread Thread { get; } = SdkThread.Named("Billing thread");

    /// <summary>Connects the store; every purchase result from now on goes to <paramref name="listener"/>.</summary>
    public void init(JavaProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            purchaseListener = listener;
        }

        Log.Info("Billing: connected");
    }

    /// <summary>Starts a purchase of the product in the JSON request {"product_id", "order_id"}.</summary>
    public void buy(string request)
    {
        string productId;
        string? orderId;
        try
        {
            (productId, orderId) = ReadRequest(request);
        }
        catch (FormatException ex)
        {
            DeviceEvents.Append("billing", "purchaseRefused", ("request", request), ("error", ex.Message));
            AnswerPurchase(DeveloperError, Failure(null, null, "the purchase request cannot be read: " + ex.Message));
            return;
        }

        lock (gate)
        {
            if (open is { } current)
            {
                // The open purchase goes on; this one is refused, so neither answer is lost or mixed up.
                AnswerPurchase(Error, Failure(productId, orderId, $"a purchase of {current.ProductId} is already open"));
                return;
            }

            if (DeviceState.Unconsumed().Any(p => p.ProductId == productId))
            {
                AnswerPurchase(ItemAlreadyOwned, Failure(productId, orderId, $"{productId} is paid but not consumed yet"));
                return;
            }

            open = (productId, orderId);
        }

        switch (DesktopDevice.Settings.Purchase)
        {
            case ServiceAnswer.Ask:
                DesktopDevice.RunOnMain(() => ShowSheet(productId, orderId));
                break;
            default:
                Decide(productId, orderId, DesktopDevice.Settings.Purchase);
                break;
        }
    }

    /// <summary>Consumes the paid purchase with <paramref name="purchaseToken"/>; the outcome goes to <paramref name="listener"/>.</summary>
    public void consoumePurche(string purchaseToken, JavaProxy? listener)
    {
        if (listener is null)
        {
            // Consumed unheard, the order would be gone without the game ever crediting it; it stays paid instead.
            Log.Warning("Billing: a consumption came with no listener (before init); the purchase is kept");
            return;
        }

        var consumed = DeviceState.Consume(purchaseToken ?? string.Empty);
        if (consumed is not null)
        {
            DeviceEvents.Append("billing", "consume", ("product_id", consumed.ProductId), ("order_id", consumed.OrderId));
        }

        var (code, data) = consumed is null
            ? (ItemNotOwned, Failure(null, null, "no paid purchase has this token"))
            : (Ok, PurchaseJson(consumed, "consumed"));
        Thread.Post(() => listener.Invoke("payCallback", [code, data]));
    }

    /// <summary>Offers again, through the purchase listener, every purchase that was paid and never consumed.</summary>
    public void getCachQuery()
    {
        foreach (var purchase in DeviceState.Unconsumed())
        {
            AnswerPurchase(Ok, PurchaseJson(purchase, "purchased"));
        }
    }

    /// <summary>The price text the settings give <paramref name="productId"/>; null when they give none.</summary>
    public static string? PriceOf(string productId) => DesktopDevice.Settings.Prices.GetValueOrDefault(productId);

    private void ShowSheet(string productId, string? orderId)
    {
        var cancel = new SheetChoice("Cancel", "Cancel", string.Empty, () => Decide(productId, orderId, ServiceAnswer.Cancel));
        var price = PriceOf(productId) is { } known ? known + "  ·  " : string.Empty;
        SheetOverlay.Show(SheetName, "Google Play", $"{productId}\n{price}order {orderId ?? "(none)"}",
        [
            new SheetChoice("Buy", "Buy", "1-tap buy with the desktop card", () => Decide(productId, orderId, ServiceAnswer.Success)),
            new SheetChoice("Decline", "Pay with a declined card", "the payment fails", () => Decide(productId, orderId, ServiceAnswer.Fail)),
            cancel,
        ], cancel);
    }

    private void Decide(string productId, string? orderId, string answer)
    {
        lock (gate)
        {
            open = null;
        }

        switch (answer)
        {
            case ServiceAnswer.Success:
                var purchase = new StoredPurchase
                {
                    ProductId = productId,
                    OrderId = orderId,
                    PurchaseToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20)),
                    PurchaseTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                };
                DeviceState.AddPurchase(purchase);
                DeviceEvents.Append("billing", "purchase", ("product_id", productId), ("order_id", orderId), ("price", PriceOf(productId)));
                AnswerPurchase(Ok, PurchaseJson(purchase, "purchased"), DesktopDevice.Settings.PurchaseDelayMs);
                break;
            case ServiceAnswer.Cancel:
                DeviceEvents.Append("billing", "purchaseCancelled", ("product_id", productId), ("order_id", orderId));
                AnswerPurchase(UserCanceled, Failure(productId, orderId, "the player cancelled the purchase"), DesktopDevice.Settings.PurchaseDelayMs);
                break;
            default:
                DeviceEvents.Append("billing", "purchaseFailed", ("product_id", productId), ("order_id", orderId));
                AnswerPurchase(Error, Failure(productId, orderId, "the payment was declined"), DesktopDevice.Settings.PurchaseDelayMs);
                break;
        }
    }

    private void AnswerPurchase(int code, string data, int delayMs = 0)
    {
        JavaProxy? listener;
        lock (gate)
        {
            listener = purchaseListener;
        }

        if (listener is null)
        {
            Log.Warning("Billing: a purchase result came before init; nobody hears it (the store keeps a paid purchase)");
            return;
        }

        Thread.PostAfter(delayMs, () => listener.Invoke("payCallback", [code, data]));
    }

    private static (string ProductId, string? OrderId) ReadRequest(string? request)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(request ?? string.Empty);
        }
        catch (JsonException ex)
        {
            throw new FormatException(ex.Message, ex);
        }

        if (node is not JsonObject json)
        {
            throw new FormatException("it is not a JSON object");
        }

        string? Text(string key) => json[key] switch
        {
            null => null,
            JsonValue value when value.TryGetValue<string>(out var text) => text,
            _ => throw new FormatException($"\"{key}\" is not a string"),
        };

        var productId = Text("product_id");
        if (string.IsNullOrEmpty(productId))
        {
            throw new FormatException("\"product_id\" is missing");
        }

        return (productId, Text("order_id"));
    }

    private static string PurchaseJson(StoredPurchase purchase, string state) => new JsonObject
    {
        ["product_id"] = purchase.ProductId,
        ["order_id"] = purchase.OrderId,
        ["purchase_token"] = purchase.PurchaseToken,
        ["purchase_time"] = purchase.PurchaseTime,
        ["state"] = state,
    }.ToJsonString();

    private static string Failure(string? productId, string? orderId, string error) => new JsonObject
    {
        ["product_id"] = productId,
        ["order_id"] = orderId,
        ["error"] = error,
    }.ToJsonString();
}
