/*
 * Takes sign-in from the login object through the device's sign-in feature and back to the
 * callback set on VantoSDKEvent, which fills results. The answer is either chosen on an account
 * sheet or scripted in the settings. It crosses from a sign-in thread to the main thread, so tests
 * step frames until results has grown. Install leaves no login callback behind, so a test that
 * installs settings sets its callback again before it expects a result.
 */
using System.Text.Json.Nodes;
using Orvix;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Overlay;
using Runtime;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>Google and Facebook sign-in through the Java bridge against the desktop stand-ins.</summary>
public sealed class LoginServiceTests : ServicesTestBase
{
    /// <summary>
    /// Results are kept in order of arrival, each with the id of the thread that ran the callback,
    /// so tests can check the hand-over to the main thread.
    /// </summary>
    private readonly List<(int Code, string Data, int Thread)> results = [];

    public LoginServiceTests() =>
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));

    /// <summary>
    /// Makes a new login object on every call, so what one call remembers for the next must be kept
    /// outside the object.
    /// </summary>
    private static IVantoSDKAuth Google() => VantoSDKAuth.GetAuth(new VantoSDKAuthGoogleOptions())!;

    private static IVantoSDKAuth Facebook() => VantoSDKAuth.GetAuth(new VantoSDKAuthFacebookOptions())!;

    [Fact]
    public void The_player_picks_an_account_on_the_sheet_and_the_callback_gets_it_on_the_main_thread_then_it_is_remembered()
    {
        Install(new DeviceSettings
        {
            Accounts = new() { ["google"] = [new() { Id = "g-1", Name = "林美", Email = "lin@example.com" }, new() { Id = "g-2", Name = "Sam", Email = "sam@example.com" }] },
        });
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));
        var google = Google();
        Assert.False(google.HasPreviousLogin());

        // Posting to the feature's own thread records that thread's id. Compared below, it shows
        // that the device works off the main thread while the callback runs on it.
        var answeredOn = -1;
        var feature = (GoogleSignIn)VantoSDK().GetVantoSDK(GoogleSignIn.FeatureName)!;
        feature.Thread.Post(() => answeredOn = Environment.CurrentManagedThreadId);
        google.Login();
        // Accounts on the sheet count from zero, so Account1 is the second one, g-2.
        Choose(feature.SheetName, "Account1");
        StepUntil(() => results.Count > 0);

        var (code, data, thread) = Assert.Single(results);
        Assert.Equal(0, code);
        var account = JsonNode.Parse(data)!;
        Assert.Equal(("g-2", "Sam", "sam@example.com"), ((string?)account["userid"], (string?)account["name"], (string?)account["email"]));
        Assert.False(string.IsNullOrEmpty((string?)account["access_token"]));
        Assert.Equal(MainThreadId, thread);
        Assert.NotEqual(MainThreadId, answeredOn);
        Assert.False(SheetOverlay.IsOpen(feature.SheetName));

        // A new login object sees the remembered account and signs in without a sheet.
        var again = Google();
        Assert.True(again.HasPreviousLogin());
        again.RestorePreviousLogin();
        again.Login();
        StepUntil(() => results.Count > 1);
        Assert.Equal("g-2", (string?)JsonNode.Parse(results[1].Data)!["userid"]);
        Assert.False(SheetOverlay.IsOpen(feature.SheetName));

        again.Logout();
        // Asked on a fresh object, so this shows that Logout cleared the stored account and not
        // just the state of one object.
        Assert.False(Google().HasPreviousLogin());
        // One line comes from the choice on the sheet and one from the remembered account, so both
        // ways of signing in are recorded.
        Assert.Equal(["g-2", "g-2"], EventsOf("google", "signIn").Select(e => (string?)e["userid"]));
        // The access token goes to the callback only and must not turn up in any line of the
        // events file.
        Assert.DoesNotContain(EventLines(), e => e.ToJsonString().Contains((string)account["access_token"]!, StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_by_button_or_back_key_and_a_scripted_failure_reach_the_callback()
    {
        var google = Google();
        var feature = (GoogleSignIn)VantoSDK().GetVantoSDK(GoogleSignIn.FeatureName)!;
        google.Login();
        Choose(feature.SheetName, "Cancel");
        // Waiting for an exact count after each step fixes the order of results, which the
        // comparison by position at the end needs.
        StepUntil(() => results.Count == 1);

        google.Login();
        // The sheet must be up before the next login, so that the refusal is caused by the open
        // sheet.
        StepUntil(() => SheetOverlay.IsOpen(feature.SheetName));
        // A second login while the sheet is open is refused; the open one goes on.
        google.Login();
        StepUntil(() => results.Count == 2);
        PressBack();
        StepUntil(() => results.Count == 3);

        // With a scripted failure the answer comes without anyone choosing on a sheet.
        Install(new DeviceSettings { SignIn = new() { ["google"] = ServiceAnswer.Fail } });
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));
        Google().Login();
        StepUntil(() => results.Count == 4);

        // In order: the Cancel button, the refused second login, the back key on the sheet that
        // stayed open, and the scripted failure.
        Assert.Equal([SignInFeature.Cancelled, SignInFeature.Failed, SignInFeature.Cancelled, SignInFeature.Failed], results.Select(r => r.Code));
        Assert.Contains("already in progress", results[1].Data, StringComparison.Ordinal);
        Assert.All(results, r => Assert.Equal(MainThreadId, r.Thread));
        // Cancelling counts here too: every result that is not a sign-in carries JSON with an
        // error member.
        Assert.All(results, r => Assert.NotNull(JsonNode.Parse(r.Data)!["error"]));
        Assert.False(Google().HasPreviousLogin());
    }

    [Fact]
    public void Without_the_facebook_client_the_install_dialog_shows_once_and_the_script_still_gets_minus_1001()
    {
        Install(new DeviceSettings { FacebookInstalled = false });
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));
        AppConfiguration.Instance.Remote.FacebookUrl = string.Empty;
        Facebook().Login();
        StepUntil(() => results.Count > 0);
        // A second dialog or a second callback would show up in these frames, before the
        // single-match checks.
        Step(3);

        Assert.Equal(VantoLogin.FacebookNotInstalled, Assert.Single(results).Code);
        Assert.Single(EngineObject.FindObjectsOfType<Orvix.UI.Text>(), t => t.text == "请先安装Facebook客户端");
        var quits = 0;
        // Counts quit requests through a static handler, which the finally block clears so that
        // later tests do not inherit it.
        Application.QuitHandler = _ => quits++;
        try
        {
            // An empty store URL: the button only writes its line.
            var ok = EngineObject.FindObjectsOfType<Orvix.UI.Button>()
                .Single(b => b.sceneObject.name == "Button-1" && b.transform.parent?.parent?.sceneObject.name == AlertDialogOverlay.ObjectName);
            Tap((Orvix.UI.RectTransform)ok.transform);
            StepUntil(() => Infos.Contains("跳转到 facebook url "));
            Assert.Equal(0, quits);

            // With the store page set, the button opens it and quits.
            var opened = new List<string>();
            Application.OpenUrlHandler = opened.Add;
            AppConfiguration.Instance.Remote.FacebookUrl = AppConfiguration.DefaultFacebookUrl;
            Facebook().Login();
            StepUntil(() => results.Count > 1);
            Step(3);
            // The first dialog's button can still be found while it waits to be destroyed. Without
            // the IsDestroyPending test, Single could meet two matches and throw.
            ok = EngineObject.FindObjectsOfType<Orvix.UI.Button>()
                .Single(b => b.sceneObject.name == "Button-1" && !b.sceneObject.IsDestroyPending && b.transform.parent?.parent?.sceneObject.name == AlertDialogOverlay.ObjectName);
            Tap((Orvix.UI.RectTransform)ok.transform);
            StepUntil(() => quits > 0);
            Assert.Equal([AppConfiguration.DefaultFacebookUrl], opened);
            Assert.Equal(1, quits);
        }
        finally
        {
            Application.QuitHandler = null;
            Application.OpenUrlHandler = null;
        }
    }

    [Fact]
    public void A_facebook_sign_in_that_succeeds_shows_no_dialog_and_passes_the_code_through()
    {
        // A setting that is no scripted answer is taken as the user id and signed in, as the
        // userid check below shows.
        Install(new DeviceSettings { SignIn = new() { ["facebook"] = "facebook-desktop" } });
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));
        Facebook().Login();
        StepUntil(() => results.Count > 0);
        Step(3);

        Assert.Equal(0, results[0].Code);
        Assert.Equal("facebook-desktop", (string?)JsonNode.Parse(results[0].Data)!["userid"]);
        Assert.DoesNotContain("请先安装Facebook客户端", OverlayTexts());
        Assert.True(Facebook().HasPreviousLogin());
    }

    [Fact]
    public void A_result_with_no_login_callback_is_dropped_and_a_callback_set_before_it_runs_gets_it()
    {
        Install(new DeviceSettings { SignIn = new() { ["google"] = ServiceAnswer.Cancel } });
        Google().Login();
        StepUntil(() => EventsOf("google", "signInCancelled").Count > 0);
        // The answer leaves through the sign-in thread after the event line is written: two markers queued behind it
        // prove it has been handed to the main thread, whose next frames drop it.
        var thread = ((Orvix.DeviceHost.SignInFeature)VantoSDK().GetVantoSDK(Orvix.DeviceHost.GoogleSignIn.FeatureName)!).Thread;
        // The second marker also gets behind work that was queued while the first one was still
        // waiting. The time limit turns a stuck thread into a failed test.
        for (var marker = 0; marker < 2; marker++)
        {
            using var reached = new ManualResetEventSlim();
            thread.Post(reached.Set);
            Assert.True(reached.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        }

        // These frames must run before the next callback is set; otherwise the first result could
        // still reach it and the test would count two.
        Step(5);

        Google().Login();
        // Set after Login but before any further Step. The result is delivered in a main-thread
        // frame, so a callback set now is still in time.
        VantoSDKEvent.SetAuthLoginCallback((code, data) => results.Add((code, data, Environment.CurrentManagedThreadId)));
        StepUntil(() => results.Count > 0);
        Step(3);
        Assert.Single(results);
    }

    /// <summary>
    /// The type is written with its namespace because VantoSDK alone is also the name of an
    /// imported namespace and of this method.
    /// </summary>
    private static Orvix.DeviceHost.VantoSDK VantoSDK() => Orvix.DeviceHost.VantoSDK.getInstance();
}
