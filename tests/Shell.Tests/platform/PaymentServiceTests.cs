/*
 * Drives purchases through the SDK's pay calls and the desktop store's sheet, then checks what
 * reaches the pay and consume callbacks. The constructor registers callbacks that append to two
 * lists; a test acts, steps frames until a list has grown, and then reads it. Results travel
 * through the once-action queue of the AppMain that the base class creates, so nothing lands in
 * the lists before a step. Installing another phone empties the callback slots, so a test that
 * does so must register again to hear anything.
 */
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Overlay;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>In-app purchases and their consumption through the Java bridge against the desktop store.</summary>
public sealed class PaymentServiceTests : ServicesTestBase
{
    /// <summary>
    /// The thread id is taken inside the callback, so a test can compare it with MainThreadId and
    /// prove where the result was delivered.
    /// </summary>
    private readonly List<(int Code, JsonNode Data, int Thread)> paid = [];
    private readonly List<(int Code, JsonNode Data)> consumed = [];

    /// <summary>
    /// Must run after the base constructor, whose Install clears every callback slot; C# guarantees
    /// that order.
    /// </summary>
    public PaymentServiceTests() => Register();

    private void Register()
    {
        VantoSDKEvent.SetPayCallback((code, data) => paid.Add((code, JsonNode.Parse(data)!, Environment.CurrentManagedThreadId)));
        VantoSDKEvent.SetConsumeCallback((code, data) => consumed.Add((code, JsonNode.Parse(data)!)));
        VantoSDKPay.Init();
    }

    /// <summary>
    /// The item id is set although the request text holds only product and order, as
    /// VantoSDKCallsTests checks.
    /// </summary>
    private static VantoSDKPayOptions Coins(string order) => new() { ProductId = "coins_100", OrderId = order, ItemId = "item-7" };

    [Fact]
    public void A_purchase_confirmed_on_the_sheet_is_paid_then_finished_and_both_results_reach_the_main_thread()
    {
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, Coins("o-1"));
        // The sheet's texts can be read only once it is open, and Choose below would close it.
        StepUntil(() => SheetOverlay.IsOpen(InAppBilling.SheetName));
        Assert.Contains(OverlayTexts(), t => t.Contains("coins_100", StringComparison.Ordinal));
        Choose(InAppBilling.SheetName, "Buy");
        StepUntil(() => paid.Count > 0);

        var (code, data, thread) = Assert.Single(paid);
        Assert.Equal((InAppBilling.Ok, "coins_100", "o-1"), (code, (string?)data["product_id"], (string?)data["order_id"]));
        Assert.Equal(MainThreadId, thread);
        // The store's token is the only handle FinishPay takes, so it has to come from the pay
        // result.
        var token = (string)data["purchase_token"]!;

        VantoSDKPay.FinishPay(token);
        StepUntil(() => consumed.Count > 0);
        Assert.Equal((InAppBilling.Ok, token), (consumed[0].Code, (string?)consumed[0].Data["purchase_token"]));

        // Finished once: the same token again has nothing left to consume, and nothing is offered again.
        VantoSDKPay.FinishPay(token);
        VantoSDKPay.ReplacementOrder();
        StepUntil(() => consumed.Count > 1);
        // Five more frames give a purchase that was wrongly offered again time to arrive before
        // the count of paid results is checked.
        Step(5);
        Assert.Equal(InAppBilling.ItemNotOwned, consumed[1].Code);
        Assert.Single(paid);
        // The whole billing sequence is compared, so the refused second consumption must not have
        // written an event of its own.
        Assert.Equal(["purchase", "consume"], EventLines().Where(e => (string?)e["service"] == "billing").Select(e => (string?)e["event"]));
        Assert.DoesNotContain(EventLines(), e => e.ToJsonString().Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case pairs a sheet button with its result code and event: "Cancel" must give
    /// UserCanceled and "purchaseCancelled", "Decline" must give Error and "purchaseFailed".
    /// </summary>
    [Theory]
    [InlineData("Cancel", InAppBilling.UserCanceled, "purchaseCancelled")]
    [InlineData("Decline", InAppBilling.Error, "purchaseFailed")]
    public void Cancelling_or_a_declined_payment_reaches_the_callback_and_leaves_nothing_to_finish(string button, int expected, string recorded)
    {
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, Coins("o-2"));
        Choose(InAppBilling.SheetName, button);
        StepUntil(() => paid.Count > 0);
        // If the failed purchase had been kept as unfinished, this call would deliver it, and the
        // ten frames below would let it reach the list as a second result.
        VantoSDKPay.ReplacementOrder();
        Step(10);

        var (code, data, _) = Assert.Single(paid);
        Assert.Equal((expected, "o-2"), (code, (string?)data["order_id"]));
        Assert.False(string.IsNullOrEmpty((string?)data["error"]));
        Assert.Single(EventsOf("billing", recorded));
    }

    [Fact]
    public void A_second_buy_while_one_is_open_fails_at_once_and_the_open_one_still_completes()
    {
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, Coins("o-1"));
        StepUntil(() => SheetOverlay.IsOpen(InAppBilling.SheetName));
        // A different product and order let the test tell the two requests apart: the refusal must
        // carry "o-2" while "o-1" still waits on its sheet.
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, new VantoSDKPayOptions { ProductId = "coins_500", OrderId = "o-2" });
        StepUntil(() => paid.Count > 0);
        Assert.Equal((InAppBilling.Error, "o-2"), (paid[0].Code, (string?)paid[0].Data["order_id"]));
        Assert.Contains("already open", (string?)paid[0].Data["error"], StringComparison.Ordinal);

        // The back key counts as cancelling the sheet, which gives the first request its answer.
        PressBack();
        Assert.False(SheetOverlay.IsOpen(InAppBilling.SheetName));
        StepUntil(() => paid.Count > 1);
        Assert.Equal((InAppBilling.UserCanceled, "o-1"), (paid[1].Code, (string?)paid[1].Data["order_id"]));
    }

    /// <summary>
    /// The cases are text that is not JSON, an array instead of an object, an object without a
    /// product, and a product that is a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"order_id\":\"o-1\"}")]
    [InlineData("{\"product_id\":5}")]
    public void A_request_the_store_cannot_read_fails_through_the_callback(string request)
    {
        // Calls the Java object directly, because VantoSDKPay.Pay builds the JSON itself and could
        // not send these texts.
        using var sdk = new JavaClass(Runtime.NativeInterface.VantoSDKClass).CallStatic<JavaObject>("getInstance");
        using var store = sdk!.Call<JavaObject>("GetVantoSDK", "VantoSDKPayTypeIAP");
        store!.Call("buy", request);
        StepUntil(() => paid.Count > 0);

        Assert.Equal(InAppBilling.DeveloperError, paid[0].Code);
        Assert.StartsWith("the purchase request cannot be read", (string?)paid[0].Data["error"], StringComparison.Ordinal);
        Assert.False(SheetOverlay.IsOpen(InAppBilling.SheetName));
    }

    [Fact]
    public void A_paid_purchase_whose_result_nobody_heard_comes_back_through_replacement_order()
    {
        // The scripted answer completes the purchase without a sheet. Install has also emptied the
        // callback slots, and only Init is repeated, so the result finds nobody listening.
        Install(new DeviceSettings { Purchase = ServiceAnswer.Success });
        VantoSDKPay.Init();
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, Coins("o-9"));
        // The warning shows that the result has run and been dropped. Registering any earlier
        // could let "o-9" be heard after all, since the slot is read when the result runs.
        StepUntil(() => Captured.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("no pay callback registered", StringComparison.Ordinal)));

        // Buying it again is refused while it is unfinished; asking for unfinished orders delivers it.
        Register();
        // Coins always names "coins_100", so this asks for the product that "o-9" already owns.
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, Coins("o-10"));
        VantoSDKPay.ReplacementOrder();
        StepUntil(() => paid.Count > 1);
        Assert.Equal((InAppBilling.ItemAlreadyOwned, "o-10"), (paid[0].Code, (string?)paid[0].Data["order_id"]));
        Assert.Equal((InAppBilling.Ok, "o-9"), (paid[1].Code, (string?)paid[1].Data["order_id"]));

        // Finishing through a store that was never given listeners keeps the purchase rather than consume it unheard.
        var token = (string)paid[1].Data["purchase_token"]!;
        // Fetches a feature object from the bridge without calling init on it, and passes null
        // where the consume callback belongs.
        using (var sdk = new JavaClass(Runtime.NativeInterface.VantoSDKClass).CallStatic<JavaObject>("getInstance"))
        using (var store = sdk!.Call<JavaObject>("GetVantoSDK", InAppBilling.FeatureName))
        {
            store!.Call("consoumePurche", token, null);
        }

        Assert.Single(DeviceState.Unconsumed());
        // VantoSDKPay's own store object was given its listeners by Init, so the same token is
        // consumed here.
        VantoSDKPay.FinishPay(token);
        StepUntil(() => consumed.Count > 0);
        Assert.Equal(InAppBilling.Ok, consumed[0].Code);
        Assert.Empty(DeviceState.Unconsumed());
    }

    [Fact]
    public void A_result_and_a_consumption_arriving_together_reach_their_own_callbacks_once_in_order()
    {
        // One list shared by both callbacks, so that their relative order shows; the two fields
        // filled by Register could not tell it.
        var order = new List<string>();
        VantoSDKEvent.SetPayCallback((code, _) => order.Add("pay " + code));
        VantoSDKEvent.SetConsumeCallback((code, _) => order.Add("consume " + code));
        // Both proxies answer to the method name "payCallback", so only the proxy's type decides
        // which slot gets the result.
        new VantoPayCallbackProxy().Invoke("payCallback", [0, "{}"]);
        new VantoConsumeCallbackProxy().Invoke("payCallback", [8, "{}"]);
        // Invoke only queues the result; the single Step below runs both in order of arrival.
        Assert.Empty(order);
        Step();
        Assert.Equal(["pay 0", "consume 8"], order);
    }
}
