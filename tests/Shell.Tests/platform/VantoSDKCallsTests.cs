/*
 * Checks which Java methods the SDK wrappers call, on which feature object and with which
 * arguments, by reading them back from the recorder set up in the base class. The wrappers keep
 * static state, so it is rebound before and after each test. Most tests need no frames, because
 * calls towards Java are recorded at once. Results coming back from Java are queued, so the
 * registry test creates its own AppMain and steps it. CallsTo searches everything recorded so far,
 * which makes the order of calls and assertions matter.
 */
using Runtime;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>The exact Java calls and request texts of the platform services, against a recording Java side.</summary>
public sealed class VantoSDKCallsTests : PlatformTestBase
{
    /// <summary>
    /// The base constructor has already registered the recorder, so what the services bind to from
    /// here on belongs to this test.
    /// </summary>
    public VantoSDKCallsTests()
    {
        VantoSDKEvent.ClearAll();
        PlatformServices.Rebind();
    }

    public override void Dispose()
    {
        // The services are static and outlive the test; without this, the next one could start
        // with objects that still report to this recorder.
        PlatformServices.Rebind();
        base.Dispose();
    }

    /// <summary>
    /// A null is written as JSON null, not left out. Quotes and backslashes are escaped, while the
    /// Chinese characters stay as they are.
    /// </summary>
    [Theory]
    [InlineData("p1", "o1", "i1", """{"product_id":"p1","order_id":"o1"}""")]
    [InlineData("p1", null, "i1", """{"product_id":"p1","order_id":null}""")]
    [InlineData(null, null, null, """{"product_id":null,"order_id":null}""")]
    [InlineData("金币\"x", "o\\1", "", """{"product_id":"金币\"x","order_id":"o\\1"}""")]
    public void Purchase_requests_carry_product_then_order_and_never_the_item(string? product, string? order, string? item, string expected)
    {
        VantoSDKPay.Init();
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeIAP, new VantoSDKPayOptions { ProductId = product, OrderId = order, ItemId = item });
        Assert.Equal(expected, Assert.Single(Java.CallsTo("buy")).Args[0]);
    }

    [Fact]
    public void Share_invite_and_login_info_texts_keep_their_key_order()
    {
        // Compared as text, so key order counts, and the "&" must not be turned into a Unicode
        // escape.
        Assert.Equal("""{"image_path":"/sdcard/a.png","link":"https://x.test/?a=1&b=2"}""", new VantoSDKShareOptions("/sdcard/a.png", "https://x.test/?a=1&b=2").ToJson());
        Assert.Equal("""{"Title":"T","Message":"M"}""", new VantoSDKInviteOptions("T", "M").ToJson());
        // The email is never set and still has to appear, as an empty string.
        Assert.Equal("""{"userid":"u1","name":"N","email":"","access_token":"t"}""",
            new LoginCallbackInfo { userid = "u1", name = "N", access_token = "t" }.ToJson());
        Assert.All(new VantoSDKAuthOptions[] { new VantoSDKAuthGoogleOptions(), new VantoSDKAuthFacebookOptions(), new VantoSDKAuthAppleIdOptions() },
            o => Assert.Equal(string.Empty, o.ToJson()));
    }

    [Fact]
    public void Payment_calls_reach_the_store_feature_with_the_proxies_of_the_last_init()
    {
        // An unknown pay type must not reach the store at all.
        VantoSDKPay.Pay(VantoSDKPayType.VantoSDKPayTypeUnknown, new VantoSDKPayOptions { ProductId = "p" });
        Assert.Empty(Java.CallsTo("buy"));

        VantoSDKPay.Init();
        // The second Init passes a new proxy to the same feature; the checks below use inits[1] as
        // the current one.
        VantoSDKPay.Init();
        VantoSDKPay.FinishPay("token-1");
        VantoSDKPay.ReplacementOrder();

        var inits = Java.CallsTo("init");
        Assert.Equal(2, inits.Count);
        Assert.All(inits, c => Assert.Equal("feature:VantoSDKPayTypeIAP", c.Class));
        var pay = Assert.IsType<VantoPayCallbackProxy>(inits[1].Args[0]);
        Assert.NotSame(inits[0].Args[0], pay);
        Assert.True(pay.Implements("com.example.Pay.VantoSDKPayEvent"));
        // The Java method names are matched exactly as spelled here, so "consoumePurche" and
        // "getCachQuery" must not be corrected on one side only.
        var consume = Java.CallsTo("consoumePurche").Single();
        Assert.Equal("token-1", consume.Args[0]);
        Assert.True(Assert.IsType<VantoConsumeCallbackProxy>(consume.Args[1]).Implements("com.example.Pay.VantoSDKPayEvent"));
        Assert.Empty(Java.CallsTo("getCachQuery").Single().Args);
    }

    [Fact]
    public void Sharing_installs_its_proxy_once_and_an_invitation_sends_two_strings()
    {
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions("p.png", "https://l.test"));
        VantoSDKShare.FacebookInvite(new VantoSDKInviteOptions("T", "M"));
        VantoSDKShare.FacebookShare(new VantoSDKShareOptions("q.png", ""));

        // Single over both shares and the invitation shows that the callback proxy is installed on
        // first use and then kept.
        Assert.True(Assert.IsType<VantoShareCallbackProxy>(Java.CallsTo("setCallback").Single().Args[0]).Implements("com.example.Share.OrvixShareCallback"));
        // Unlike a share, an invitation passes its title and message as separate arguments, not as
        // one JSON text.
        Assert.Equal(["T", "M"], Java.CallsTo("invite").Single().Args);
        Assert.Equal(["""{"image_path":"p.png","link":"https://l.test"}""", """{"image_path":"q.png","link":""}"""],
            Java.CallsTo("share").Select(c => (string?)c.Args[0]));
    }

    [Fact]
    public void Two_facebook_login_objects_share_one_feature_object_and_google_ones_each_get_their_own()
    {
        var first = VantoSDKAuth.GetAuth(new VantoSDKAuthFacebookOptions())!;
        var second = VantoSDKAuth.GetAuth(new VantoSDKAuthFacebookOptions())!;
        first.Login();
        second.Logout();
        // Two login objects, but only one request for the feature. This has to be checked before
        // the Google logins below add requests of their own.
        Assert.Equal(["VantoSDKAuthTypeFacebook"], Java.CallsTo("GetVantoSDK").Select(c => c.Args[0]));
        Assert.IsType<VantoLogin>(Java.CallsTo("SetSDKLoginEvent").Single().Args[0]);
        // Logout arrives in Java as "LoginOut"; the listener set-up is filtered out to leave only
        // the user's actions.
        Assert.Equal(["Login", "LoginOut"], Java.Calls.Where(c => c.Class == "feature:VantoSDKAuthTypeFacebook" && c.Member != "SetSDKLoginEvent").Select(c => c.Member));

        // The results are dropped because creating a Google login is enough to register its
        // listener.
        _ = VantoSDKAuth.GetAuth(new VantoSDKAuthGoogleOptions());
        _ = VantoSDKAuth.GetAuth(new VantoSDKAuthGoogleOptions());
        var google = Java.CallsTo("SetSDKLoginEvent").Where(c => c.Class == "feature:VantoSDKAuthTypeGoogle").ToList();
        Assert.Equal(2, google.Count);
        Assert.NotSame(Assert.IsType<VantoGoogleLogin>(google[0].Args[0]), google[1].Args[0]);

        Assert.Null(VantoSDKAuth.GetAuth(new VantoSDKAuthAppleIdOptions()));
        // Until an answer is set, the recorder returns null for this call, so the true below can
        // only come from here.
        Java.Answer("feature:VantoSDKAuthTypeFacebook.HasPreLogin", true);
        Assert.True(first.HasPreviousLogin());
        var before = Java.Calls.Count;
        first.RestorePreviousLogin();
        // An unchanged count shows that restoring a Facebook login does not call Java.
        Assert.Equal(before, Java.Calls.Count);
    }

    [Fact]
    public void Analytics_and_app_links_reach_their_features()
    {
        VantoSDKAnalysis.AddFacebookCustomEvent("level_up", "{\"lv\":3}");
        Java.Answer("feature:VantoSDKLinkTypeIAP.resetLink", "room=42");
        Assert.Equal("room=42", VantoSDKAppLinks.GetAppLinkParams());
        VantoSDKAppLinks.ResetAppLinkParams();

        Assert.Contains("eventNamelevel_up eventParams{\"lv\":3}", Captured.Entries.Select(e => e.Message));
        Assert.Equal(["level_up", "{\"lv\":3}"], Java.CallsTo("logEvent").Single().Args);
        // Reading the parameters and resetting them both go through "resetLink", hence two calls,
        // and only the read uses the returned text.
        Assert.Equal(2, Java.CallsTo("resetLink").Count(c => c.Class == "feature:VantoSDKLinkTypeIAP" && c.Args.Length == 0));
        // The link feature is fetched once for its two calls. The permission request below would
        // add a third name to this list.
        Assert.Equal(["VantoSDKEventTypeFacebook", "VantoSDKLinkTypeIAP"], Java.CallsTo("GetVantoSDK").Select(c => c.Args[0]));

        new Permission().GetPermission("android.permission.CAMERA");
        var request = Java.CallsTo("RequestPermission").Single();
        Assert.Equal("feature:VantoSDKPermission", request.Class);
        Assert.Equal("android.permission.CAMERA", request.Args[0]);
        Assert.True(Assert.IsType<PermissionCallbacks>(request.Args[1]).Implements("com.example.Permission.PermissionCallbacks"));
    }

    [Fact]
    public void The_registry_replaces_a_slot_clears_it_with_none_and_reads_it_when_the_result_runs()
    {
        var heard = new List<string>();
        // The base class of these tests creates no AppMain, and without one there is no queue to
        // bring results to the callbacks.
        new Orvix.SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        Step();
        VantoSDKEvent.SetShareCallback((c, d) => heard.Add("first " + c));
        VantoSDKEvent.SetShareCallback((c, d) => heard.Add("second " + c));
        new VantoShareCallbackProxy().Invoke("shareCallback", [0, "{}"]);
        Step();
        // Passing null empties the slot, so the result with code 1 is dropped and must not show up
        // in the list.
        VantoSDKEvent.SetShareCallback(null);
        new VantoShareCallbackProxy().Invoke("shareCallback", [1, "{}"]);
        Step();

        // The slot is read when the result runs, not when it arrives.
        new PermissionCallbacks().Invoke("onPermissionsDenied", ["CAMERA"]);
        // Registered after the denial arrived but before the step that runs it, and therefore
        // still heard.
        VantoSDKEvent.SetDeniedCallback(d => heard.Add("denied " + d));
        VantoSDKEvent.SetGrantedCallback(d => heard.Add("granted " + d));
        new PermissionCallbacks().Invoke("onPermissionsGranted", ["MIC"]);
        Step();
        VantoSDKEvent.SetInviteCallback((_, _) => { });

        Assert.Equal(["second 0", "denied CAMERA", "granted MIC"], heard);
        Assert.Null(VantoSDKEvent.ShareCallback);
        Assert.NotNull(VantoSDKEvent.InviteCallback);
        // The singleton is static and would otherwise stay set for later tests.
        AppMain.Singleton = null;
    }

    [Fact]
    public void Sign_in_with_apple_waits_for_a_completion_that_android_never_sends()
    {
        var results = new List<(int Code, string Data)>();
        VantoSDKEvent.SetAuthLoginCallback((c, d) => results.Add((c, d)));
        // Completion comes in through a static method, so the pending login belongs to the class
        // and not to one object. Rebinding here and at the end keeps it out of other tests.
        VantoSDKAuth_App.Rebind();
        var apple = new VantoSDKAuth_App(new VantoSDKAuthAppleIdOptions());
        apple.Login();
        // A second login is refused until the first completes, and the first can complete only
        // through LoginCompletedCallback.
        Assert.Equal(VantoSDKAuth_App.LoginInProgress, Assert.Throws<InvalidOperationException>(apple.Login).Message);
        Assert.True(apple.HasPreviousLogin());
        Assert.Empty(results);
        Assert.Empty(Java.Calls);

        // A native service, were there one, completes it: the token reaches the script, never the log.
        VantoSDKAuth_App.LoginCompletedCallback(1, new UserInfo { userId = "u1", displayName = "N", idToken = "secret-token", error = "stale" });
        // With code 1 the leftover error "stale" is ignored, and the unset email becomes an empty
        // string.
        Assert.Equal((1, """{"userid":"u1","name":"N","email":"","access_token":"secret-token"}"""), Assert.Single(results));
        Assert.DoesNotContain(Captured.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal));

        // Accepted without an exception, because the completion above ended the pending login.
        apple.Login();
        VantoSDKAuth_App.LoginCompletedCallback(0, new UserInfo { error = "cancelled" });
        // Code 0 reaches the script as -1, with the bare error text in place of the JSON user
        // data.
        Assert.Equal((-1, "cancelled"), results[1]);
        Assert.Contains("Errors occurred: cancelled", Captured.Entries.Select(e => e.Message));
        VantoSDKAuth_App.Rebind();
    }
}
