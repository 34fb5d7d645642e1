/*
 * Tests the invite screen from the hall onwards: the player's own invite code, the scanner, and
 * the count of nearby tables. Device settings stand in for the phone's camera, location and
 * permissions, and Boot starts the game with them and waits for the hall. One test follows the
 * path where everything is granted, the other the path where camera and location are refused. The
 * command-line tools qrencode and zbarimg make and read the codes, so the game's own coding is
 * checked against other programs.
 */
using System.Diagnostics;
using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Camera;
using Orvix.DeviceHost.Location;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's invite screen, in the game booted in this process and played through the input queue.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class InviteScreenTests : IDisposable
{
    /// <summary>
    /// Differs from the player's own link in both table and sender, so a scan result cannot be
    /// mistaken for the code the game drew itself.
    /// </summary>
    private const string FriendLink = "https://play.example.com/invite?table=8023&from=a1b2c3d4";

    private InProcessGame? game;

    private InProcessGame Game => game!;

    private CaptureLogSink Captured => Game.Captured;

    public void Dispose() => game?.Dispose();

    // The game signs in before the hall; a guest remembered from an earlier start goes straight in.
    private void Boot(DeviceSettings settings, Action<InProcessGame>? beforeStart = null)
    {
        // The guest is remembered first and the test's own preparation runs second, both before
        // the game's main object exists.
        game = new InProcessGame(settings, started =>
        {
            InProcessGame.RememberGuest();
            beforeStart?.Invoke(started);
        });
        Game.StepUntil("Hall opened");
    }

    [Fact]
    public void The_invite_code_carries_the_link_and_icon_the_scanner_reads_a_friends_code_and_nearby_tables_are_counted()
    {
        // The camera's picture is a relative path, which starts at the game's Root; the callback
        // draws the friend's code there before the game starts.
        Boot(new DeviceSettings
        {
            Language = "zh_CN",
            DeviceId = "3e11bc12a298b493",
            Cameras = [new CameraSettings { Name = "Camera 0", Images = ["friend.png"] }],
            Location = new LocationSettings { StartupDelay = 0.5 },
        }, started => Run("qrencode", "-o", Path.Combine(started.Root, "friend.png"), "-s", "6", "--", FriendLink));

        Tap("Button_Invite");
        // The link's sender is the first eight characters of the device id: 3e11bc12a298b493 gives
        // 3e11bc12.
        StepUntil("Invite opened: https://play.example.com/invite?table=8017&from=3e11bc12");
        var code = Assert.IsType<Texture2D>(Find<RawImage>("QRImage").texture);
        var codePng = Path.Combine(Game.Root, "invite-code.png");
        File.WriteAllBytes(codePng, code.EncodeToPNG());
        // Reading the code back also shows that the icon over its centre leaves it readable.
        Assert.Equal("https://play.example.com/invite?table=8017&from=3e11bc12", ZbarRead(codePng));

        // The game's 64-pixel icon sits upright in the code's centre: green at its top, gold at its bottom.
        var top = (Color32)code.GetPixel((code.width / 2) - 28, (code.height / 2) - 28);
        // The icon reaches 32 pixels from the centre, so an offset of 28 lands 4 pixels inside its
        // edge. Both samples share a column, one near the top and one near the bottom.
        var bottom = (Color32)code.GetPixel((code.width / 2) - 28, (code.height / 2) + 28);
        Assert.True(top.g > top.r + 40 && bottom.r > bottom.b + 80, $"icon corners {top} {bottom}");

        // The phone stands at People's Square; two tables lie within 5 km, the nearest in Lujiazui.
        StepUntil("Nearby tables: 2, nearest 0.813 km");
        // The logged 0.813 km is shown with one decimal, as 0.8.
        Assert.Equal("附近的牌桌：2 桌，最近 0.8 公里", Find<Text>("Text_Nearby").text);
        SaveScreen("invite.png");

        Tap("Button_Scan");
        StepUntil("Scanner opened");
        // The texture is held here so that its state can still be checked after the scanner has
        // hidden the view.
        var camera = Assert.IsType<WebCamTexture>(Find<RawImage>("CameraView").texture);
        Assert.True(camera.isPlaying);
        StepUntil("Scan result: " + FriendLink);
        Assert.Equal("扫描结果：" + FriendLink, Find<Text>("Text_Result").text);
        Assert.False(Find<RawImage>("CameraView").sceneObject.activeInHierarchy);
        // The camera is given two frames to stop after the result is shown.
        Step(2);
        Assert.False(camera.isPlaying);
        // Hidden objects are searched too, so the camera component must be gone and not merely
        // switched off.
        Assert.Empty(EngineObject.FindObjectsOfType<EasyWebCamTexture>(includeInactive: true));

        Tap("Button_Back");
        StepUntil("Invite closed");
        // Closing the screen must also end the location service that the nearby count used.
        Assert.Equal(LocationServiceStatus.Stopped, Input.location.status);
        // Errors whose message starts with "cs " are let through; any other error in the run fails
        // the test.
        Assert.DoesNotContain(Captured.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("cs ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_camera_permission_or_location_the_screen_says_so()
    {
        Boot(new DeviceSettings
        {
            Language = "en_US",
            Permissions = new Dictionary<string, string> { [AndroidPermission.Camera] = "deny" },
            Location = new LocationSettings { Enabled = false },
        });
        Tap("Button_Invite");
        StepUntil("not enable location service");
        Step(2);
        Assert.Equal("Location is off, so nearby tables cannot be found", Find<Text>("Text_Nearby").text);

        Tap("Button_Scan");
        StepUntil("Permission prompt: android.permission.CAMERA -> Denied");

        // The prompt answers on the phone's UI thread; the game hears it on a frame after that.
        StepUntil(() => Find<Text>("Text_Result").text.Length > 0, "the permission's answer");
        Assert.Equal("Scanning needs the camera permission", Find<Text>("Text_Result").text);
        Assert.DoesNotContain("Scanner opened", Captured.Messages);
        SaveScreen("invite-denied.png");
    }

    /// <summary>
    /// Hidden objects are included, so a test can find the camera view and check that it is off.
    /// The name must be unique among components of that type.
    /// </summary>
    private static T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Single(c => c.sceneObject.name == name);

    private void Tap(string buttonName) => Game.Tap(InProcessGame.Center((RectTransform)Find<Button>(buttonName).transform));

    private void Step(int frames = 1) => Game.Step(frames);

    private void StepUntil(string line) => Game.StepUntil(line);

    private void StepUntil(Func<bool> done, string what) => Game.StepUntil(done, what + " did not come");

    private void SaveScreen(string name) => Game.SaveScreen(name);

    /// <summary>
    /// With --raw the tool prints just the decoded text, and the newline it ends with is cut so the
    /// link compares equal.
    /// </summary>
    private static string ZbarRead(string path) => Run("zbarimg", "--raw", "-q", path).TrimEnd('\n');

    /// <summary>Runs a real peer (scripts/deps.sh installs it) and returns what it printed.</summary>
    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            // Arguments are passed one by one with no shell between, so the "?" and "&" in a link
            // arrive unchanged.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the tool runs; a full pipe that nobody empties would block
        // it until the wait below ran out.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), tool + " did not finish");
        // The readers may finish slightly after the process exits, so their results are awaited
        // before use.
        Assert.True(output.Wait(TimeSpan.FromSeconds(10)) && error.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(process.ExitCode == 0, $"{tool} exited with {process.ExitCode}: {error.Result}");
        return output.Result;
    }
}
