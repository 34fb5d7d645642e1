using System.Text.Json.Nodes;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Overlay;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>Facebook sharing, permissions and app links against the desktop stand-ins.</summary>
public sealed class ShareAndPermissionServiceTests : ServicesTestBase
{
    private readonly List<(int Code, string Data, int Thread)> shares = [];
    /// <summary>
    /// Granted and denied answers share one list, with the kind as a prefix, so a single comparison
    /// checks both their content and their order.
    /// </summary>
    private readonly List<string> permissionAnswers = [];

    public ShareAndPermissionServiceTests() => Register();

    private void Register()
    {
        VantoSDKEvent.SetShareCallback((code, data) => shares.Add((code, data, Environment.CurrentManagedThreadId)));
        VantoSDKEvent.SetGrantedCallback(d => permissionAnswers.Add("granted " + d));
        VantoSDKEvent.SetDeniedCallback(d => permissionAnswers.Add("denied " + d));
    }

    [Fact]
    public void A_share_posted_on_the_sheet_reaches_the_callback_on_the_main_thread_and_the_events_file()
    {
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions("/photos/win.png", "https://game.test/r/7"));
        Choose(FacebookShare.ShareSheet, "Post");
        StepUntil(() => shares.Count > 0);

        var (code, data, thread) = Assert.Single(shares);
        Assert.Equal(FacebookShare.Posted, code);
        Assert.StartsWith("post-", (string?)JsonNode.Parse(data)!["post_id"], StringComparison.Ordinal);
        Assert.Equal(MainThreadId, thread);
        var line = Assert.Single(EventsOf("facebook", "share"));
        Assert.Equal(("/photos/win.png", "https://game.test/r/7"), ((string?)line["image_path"], (string?)line["link"]));
    }

    [Fact]
    public void Cancelled_failed_and_unreadable_shares_all_answer_through_the_callback()
    {
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions("a.png", "https://l.test"));
        Choose(FacebookShare.ShareSheet, "Cancel");
        // Each share is answered before the next one starts, which keeps the order of the list
        // known for the checks by index below.
        StepUntil(() => shares.Count == 1);
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions("a.png", "https://l.test"));
        Choose(FacebookShare.ShareSheet, "Offline");
        StepUntil(() => shares.Count == 2);

        using var sdk = new JavaClass(Runtime.NativeInterface.VantoSDKClass).CallStatic<JavaObject>("getInstance");
        using var feature = sdk!.Call<JavaObject>("GetVantoSDK", FacebookShare.FeatureName);
        // Sends cut-off JSON straight to the feature, since VantoSDKShareOptions would write a
        // complete object.
        feature!.Call("share", "{\"link\":");
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions(null!, null!));
        // Neither of the last two shares waits for a tap on the sheet, so both answers can be
        // awaited together.
        StepUntil(() => shares.Count == 4);

        Assert.Equal([FacebookShare.Cancelled, FacebookShare.Failed, FacebookShare.Failed, FacebookShare.Failed], shares.Select(s => s.Code));
        Assert.All(shares, s => Assert.NotNull(JsonNode.Parse(s.Data)!["error"]));
        Assert.Contains("cannot be read", shares[2].Data, StringComparison.Ordinal);
        // Only a posted share may leave a "share" event; the four failures above must not.
        Assert.Empty(EventsOf("facebook", "share"));
    }

    [Fact]
    public void A_permission_denied_on_the_sheet_can_be_granted_on_the_next_request_and_then_stays_granted()
    {
        // "ask" makes the request open a sheet, unlike the scripted "allow" and "deny" used in the
        // next test.
        Install(new DeviceSettings { Permissions = new Dictionary<string, string> { ["android.permission.CAMERA"] = "ask" } });
        Register();
        var permission = new Permission();
        permission.GetPermission("android.permission.CAMERA");
        Choose(DesktopPermissions.SheetName, "Deny");
        StepUntil(() => permissionAnswers.Count == 1);
        // The same object asks again, and the sheet has to come up again: a denial does not settle
        // the permission.
        permission.GetPermission("android.permission.CAMERA");
        Choose(DesktopPermissions.SheetName, "Allow");
        StepUntil(() => permissionAnswers.Count == 2);
        // No button is chosen this time, so the answer must come without a sheet. The new
        // Permission object shows that the grant is not kept in the one that asked.
        new Permission().GetPermission("android.permission.CAMERA");
        StepUntil(() => permissionAnswers.Count == 3);

        Assert.Equal(["denied android.permission.CAMERA", "granted android.permission.CAMERA", "granted android.permission.CAMERA"], permissionAnswers);
        Assert.False(SheetOverlay.IsOpen(DesktopPermissions.SheetName));
        Assert.True(Orvix.Device.AndroidPermission.HasUserAuthorizedPermission("android.permission.CAMERA"));
    }

    [Fact]
    public void Scripted_permissions_answer_without_a_sheet_and_a_mixed_request_gets_both_answers()
    {
        Install(new DeviceSettings { Permissions = new Dictionary<string, string> { ["android.permission.CAMERA"] = "allow", ["android.permission.RECORD_AUDIO"] = "deny" } });
        Register();
        // One request may name several permissions, separated by a comma. The answers are split by
        // outcome, the granted one arriving first.
        new Permission().GetPermission("android.permission.CAMERA,android.permission.RECORD_AUDIO");
        StepUntil(() => permissionAnswers.Count == 2);

        Assert.Equal(["granted android.permission.CAMERA", "denied android.permission.RECORD_AUDIO"], permissionAnswers);
        Assert.False(SheetOverlay.IsOpen(DesktopPermissions.SheetName));
        // The mixed request leads to two callbacks but only one event line, which holds both
        // outcomes.
        var line = Assert.Single(EventsOf("permissions", "request"));
        Assert.Equal(("android.permission.CAMERA", "android.permission.RECORD_AUDIO"), ((string?)line["granted"], (string?)line["denied"]));
    }

    [Fact]
    public void App_link_parameters_from_the_settings_are_handed_over_once()
    {
        Install(new DeviceSettings { AppLinkParams = "{\"room\":\"42\"}" });
        Assert.Equal("{\"room\":\"42\"}", VantoSDKAppLinks.GetAppLinkParams());
        // The first read used the parameters up, so a repeated read gives an empty string instead
        // of the room again.
        Assert.Equal(string.Empty, VantoSDKAppLinks.GetAppLinkParams());
        VantoSDKAppLinks.ResetAppLinkParams();
        Assert.Equal(string.Empty, VantoSDKAppLinks.GetAppLinkParams());
    }

    [Fact]
    public void Facebook_analytics_events_are_written_to_the_events_file()
    {
        VantoSDKAnalysis.AddFacebookCustomEvent("fb_mobile_level_achieved", "{\"level\":\"3\"}");
        // Text that is not JSON is kept as a plain string, whereas the object above can be read by
        // key.
        VantoSDKAnalysis.AddFacebookCustomEvent("plain", "not json");
        var lines = EventLines();
        Assert.Equal("3", (string?)lines[0]["params"]!["level"]);
        Assert.Equal(("plain", "not json"), ((string?)lines[1]["event"], (string?)lines[1]["params"]));
    }

    [Fact]
    public void Unknown_scripted_answers_are_refused_naming_the_file_and_key()
    {
        var path = Path.Combine(TempRoot, "phone.json");
        File.WriteAllText(path, """{ "purchase": "maybe" }""");
        var error = Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path));
        Assert.Contains("phone.json: key \"purchase\"", error.Message, StringComparison.Ordinal);

        // The sign-in answer names "g-2", but "g-1" is the only account listed, so loading must
        // fail on that key.
        File.WriteAllText(path, """{ "accounts": { "google": [ { "id": "g-1" } ] }, "signIn": { "google": "g-2" } }""");
        Assert.Contains("signIn.google", Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path)).Message, StringComparison.Ordinal);

        // The same file with a listed account loads, which shows that the mismatch alone caused
        // the failure above.
        File.WriteAllText(path, """{ "accounts": { "google": [ { "id": "g-1" } ] }, "signIn": { "google": "g-1" }, "permissions": { "CAMERA": "ask" } }""");
        Assert.Equal("g-1", DeviceSettings.FromFile(path).SignInAnswer("google"));
    }
}
