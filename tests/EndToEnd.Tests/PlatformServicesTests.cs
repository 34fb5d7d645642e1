/*
 * Starts the game as a separate headless process with scripted service answers and taps on its
 * command line, then checks its output and the events file it leaves. Each test writes a settings
 * file into its own temporary root and keeps one data directory for its starts, so the remembered
 * sign-in and the events carry over from one start to the next. Event counts taken after a second
 * start therefore cover both. The tests wait for an output line or an event before they read
 * results, since the client runs on its own clock.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The game on the desktop phone with scripted answers, driven by taps through the input queue: it signs in with
/// Google, buys coins once, shares, and the phone's events file shows what the game sent; the next start signs in
/// again by itself.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class PlatformServicesTests : IDisposable
{
    // Tapped on the 720 x 1280 screen: the hall's shop and "more" buttons in its bottom bar, sharing and signing out
    // in the menu that "more" opens.
    private const string HallShop = "72,1210";
    private const string HallMenu = "648,1210";
    private const string MenuShare = "515,630";
    private const string MenuSignOut = "205,820";

    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees the events or the remembered
    /// account of another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("orvix-e2e-platform-").FullName;

    public void Dispose()
    {
        try
        {
            // A directory that cannot be removed, for instance because a file in it is still open,
            // is left behind without failing the test. Only IOException is swallowed.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(root, "data");

    private string EventsFile => Path.Combine(Data, "device-events.jsonl");

    /// <summary>
    /// Reads the whole file again on each call, one JSON object per line. A file that does not
    /// exist yet gives an empty list, so polling can begin before the first event.
    /// </summary>
    private List<JsonObject> Events() => File.Exists(EventsFile)
        ? [.. File.ReadAllLines(EventsFile).Select(l => (JsonObject)JsonNode.Parse(l)!)]
        : [];

    /// <summary>
    /// Polls every 50 ms for up to 90 seconds and fails early, with the client's output, once the
    /// process has exited. An event from an earlier start in the same data directory also satisfies
    /// it.
    /// </summary>
    private void WaitForEvent(ClientProcess.Running run, string service, string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!Events().Any(e => (string?)e["service"] == service && (string?)e["event"] == name))
        {
            Assert.False(run.HasExited, $"the client exited before the event {service}/{name}:\n" + run.Output);
            Assert.True(DateTime.UtcNow < deadline, $"no {service}/{name} event in time:\n" + run.Output);
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void Signing_in_buying_once_and_sharing_reach_the_events_file_and_the_next_start_signs_in_by_itself()
    {
        var settings = Path.Combine(root, "phone.json");
        // These values come back in the assertions: g-1001 as the credited uid, in the invite link
        // and in the hall's line at the next start, US$0.99 as the purchase price, and the
        // conversion data in the output.
        File.WriteAllText(settings, """
            {
              "language": "zh_CN",
              "accounts": { "google": [ { "id": "g-1001", "name": "林美", "email": "lin.mei@example.com" } ] },
              "signIn": { "google": "g-1001" },
              "purchase": "success",
              "share": "success",
              "prices": { "coins_1000": "US$0.99" },
              "conversionData": { "af_status": "Non-organic", "campaign": "spring" }
            }
            """);

        // Each --tap gives a position and, after the @, the log line it waits for, or a + and a
        // number where no line is named. The order matters, because each tap relies on the screen
        // the one before it opened.
        using (var run = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", Data,
            "--tap", "360,640@Sign-in screen shown",
            "--tap", HallShop + "@Hall bar shows",
            "--tap", "550,440@Shop opened",
            "--tap", "360,930@credited",
            "--tap", HallMenu + "@+20",
            "--tap", MenuShare + "@Hall menu opened"))
        {
            run.WaitFor("appended to " + EventsFile);
            // Share is the last AppsFlyer event expected below, so the list can be compared in
            // full once it has arrived.
            WaitForEvent(run, "appsflyer", "Share");
            Assert.Contains("AppsFlyer VantoSDKAppsflyer didReceiveConversionData: {\"af_status\":\"Non-organic\",\"campaign\":\"spring\"}", run.Output, StringComparison.Ordinal);
            Assert.Contains("Store: coins_1000 credited 1000 coins", run.Output, StringComparison.Ordinal);
        }

        var events = Events();
        // Keeps file order, so the comparisons below fail on a missing, repeated or reordered
        // event of a service.
        string?[] Names(string service) => [.. events.Where(e => (string?)e["service"] == service).Select(e => (string?)e["event"])];
        Assert.Equal(["init", "start", "Welcome_page", "Af_Purchase", "Share"], Names("appsflyer"));
        Assert.Equal(["signIn"], Names("google"));
        Assert.Equal(["purchase", "consume"], Names("billing"));
        Assert.Equal(["share"], Names("facebook"));

        // Single throws on none or on several, so these lookups also prove that each event was
        // written exactly once.
        var purchase = events.Single(e => (string?)e["event"] == "purchase");
        var consume = events.Single(e => (string?)e["event"] == "consume");
        var credited = (JsonObject)events.Single(e => (string?)e["event"] == "Af_Purchase")["values"]!;
        Assert.Equal("coins_1000", (string?)purchase["product_id"]);
        Assert.Equal("US$0.99", (string?)purchase["price"]);
        Assert.Equal((string?)purchase["order_id"], (string?)consume["order_id"]);
        // The order id ties the purchase to the credited coins, and the amount is compared as the
        // text "1000".
        Assert.Equal(((string?)purchase["order_id"], "g-1001", "google", "1000"),
            ((string?)credited["order_id"], (string?)credited["uid"], (string?)credited["provider"], (string?)credited["coins"]));
        Assert.StartsWith("https://orvix.example/invite?from=g-1001", (string?)events.Single(e => (string?)e["event"] == "share")["link"], StringComparison.Ordinal);
        Assert.DoesNotContain(File.ReadAllText(EventsFile), "orvix-sample-desktop-key", StringComparison.Ordinal);

        // The next start: Google remembers the account and the game signs in again without a tap.
        using var again = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", Data);
        again.WaitFor("Hall bar shows google g-1001");
        // One sign-in from each start makes two.
        Assert.Equal(2, Events().Count(e => (string?)e["service"] == "google" && (string?)e["event"] == "signIn"));
        // The first start left one purchase and one consume, so a sum of 2 shows that the second
        // start added neither; a repeated consume would make it 3.
        Assert.Equal(2, Events().Count(e => (string?)e["event"] == "purchase") + Events().Count(e => (string?)e["event"] == "consume"));
    }

    [Fact]
    public void An_order_answered_after_the_player_left_the_shop_is_still_credited_once_and_a_second_buy_is_not_sent()
    {
        var settings = Path.Combine(root, "phone.json");
        File.WriteAllText(settings, """
            { "signIn": { "google": "google-desktop" }, "purchase": "success", "purchaseDelayMs": 1500 }
            """);

        // The tap at 550,440 starts an order whose answer is held back for 1500 ms. In that time
        // 550,590 tries a second buy and 360,930 leaves the shop.
        using var run = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", Data,
            "--tap", "360,640@Sign-in screen shown",
            "--tap", HallShop + "@Hall bar shows",
            "--tap", "550,440@Shop opened",
            "--tap", "550,590@+3",
            "--tap", "360,930@+3");
        // This line appears only if the shop closed before the answer came, so it also proves that
        // the taps met the intended timing.
        run.WaitFor("Hall: an order ended after the shop closed: paid coins_1000", 90);
        WaitForEvent(run, "appsflyer", "Af_Purchase");

        Assert.Single(Events(), e => (string?)e["event"] == "purchase");
        Assert.Single(Events(), e => (string?)e["event"] == "consume");
        // Counts the purchase attempts in the output: one match means the second tap started none.
        Assert.Single(Regex.Matches(run.Output, "Store: buying "));
        Assert.Contains("Store: coins_1000 credited 1000 coins", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Signing_out_returns_to_the_sign_in_step_and_a_guest_is_remembered_at_the_next_start()
    {
        var settings = Path.Combine(root, "phone.json");
        File.WriteAllText(settings, """{ "signIn": { "google": "google-desktop" } }""");

        // The first and last taps wait for the same line: the first signs in with Google, the last
        // picks the guest once signing out has brought the screen back.
        using (var run = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", Data,
            "--tap", "360,640@Sign-in screen shown",
            "--tap", HallMenu + "@Hall bar shows",
            "--tap", MenuSignOut + "@Hall menu opened",
            "--tap", "360,920@Sign-in screen shown"))
        {
            run.WaitFor("Hall bar shows guest guest-", 90);
        }

        // The guest sign-in must add no Google event after the signOut.
        Assert.Equal(["signIn", "signOut"], Events().Where(e => (string?)e["service"] == "google").Select(e => (string?)e["event"]));

        using var again = ClientProcess.Start("--boot", "game", "--headless", "--settings", settings, "--data-dir", Data);
        again.WaitFor("Hall bar shows guest guest-", 90);
        // Checked only after the hall has appeared, when the output already covers the whole way
        // there.
        Assert.DoesNotContain("Sign-in screen shown", again.Output, StringComparison.Ordinal);
    }
}
