using System.Diagnostics;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Camera;
using Orvix.DeviceHost.Location;
using Orvix.Hosting;
using Orvix.Rendering;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's invite screen, booted in this process from the client's packaged resources on a headless,
/// drawing engine and used as a finger would: taps go through the engine's input queue. The frames it draws are
/// kept as PNGs in the folder named by ORVIX_KEEP_SCREENS, when that is set, for a person to look at.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class InviteScreenTests : IDisposable
{
    private const string FriendLink = "https://play.example.com/invite?table=8023&from=a1b2c3d4";

    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-invite-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private readonly HeadlessRenderer renderer = new(720, 1280) { Rasterize = false };
    private HeadlessHost? host;

    public InviteScreenTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        AppMain.Singleton = null;
        LuaEngine.Shutdown();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        host?.Dispose();
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        DesktopDevice.Install(new DeviceSettings());
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Boot(DeviceSettings settings)
    {
        Log.Enabled = true;
        Log.SetSinks(log);
        host = new HeadlessHost(new EngineOptions
        {
            Renderer = renderer,
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged"),
        });
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(settings with { BaseDirectory = root }) });
        AppConfiguration.Instance.Load();
        LocalizationManager.Instance.InitSpecialLanguage();

        // The game signs in before the hall; a guest remembered from an earlier start goes straight in.
        PlayerPrefs.SetString("account.provider", "guest");
        PlayerPrefs.SetString("account.userid", "guest-e2e");
        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
        StepUntil("Hall opened");
    }

    [Fact]
    public void The_invite_code_carries_the_link_and_icon_the_scanner_reads_a_friends_code_and_nearby_tables_are_counted()
    {
        Run("qrencode", "-o", Path.Combine(root, "friend.png"), "-s", "6", "--", FriendLink);
        Boot(new DeviceSettings
        {
            Language = "zh_CN",
            DeviceId = "3e11bc12a298b493",
            Cameras = [new CameraSettings { Name = "Camera 0", Images = ["friend.png"] }],
            Location = new LocationSettings { StartupDelay = 0.5 },
        });

        Tap("Button_Invite");
        StepUntil("Invite opened: https://play.example.com/invite?table=8017&from=3e11bc12");
        var code = Assert.IsType<Texture2D>(Find<RawImage>("QRImage").texture);
        var codePng = Path.Combine(root, "invite-code.png");
        File.WriteAllBytes(codePng, code.EncodeToPNG());
        Assert.Equal("https://play.example.com/invite?table=8017&from=3e11bc12", ZbarRead(codePng));

        // The game's 64-pixel icon sits upright in the code's centre: green at its top, gold at its bottom.
        var top = (Color32)code.GetPixel((code.width / 2) - 28, (code.height / 2) - 28);
        var bottom = (Color32)code.GetPixel((code.width / 2) - 28, (code.height / 2) + 28);
        Assert.True(top.g > top.r + 40 && bottom.r > bottom.b + 80, $"icon corners {top} {bottom}");

        // The phone stands at People's Square; two tables lie within 5 km, the nearest in Lujiazui.
        StepUntil("Nearby tables: 2, nearest 0.813 km");
        Assert.Equal("附近的牌桌：2 桌，最近 0.8 公里", Find<Text>("Text_Nearby").text);
        SaveScreen("invite.png");

        Tap("Button_Scan");
        StepUntil("Scanner opened");
        var camera = Assert.IsType<WebCamTexture>(Find<RawImage>("CameraView").texture);
        Assert.True(camera.isPlaying);
        StepUntil("Scan result: " + FriendLink);
        Assert.Equal("扫描结果：" + FriendLink, Find<Text>("Text_Result").text);
        Assert.False(Find<RawImage>("CameraView").sceneObject.activeInHierarchy);
        Step(2);
        Assert.False(camera.isPlaying);
        Assert.Empty(EngineObject.FindObjectsOfType<EasyWebCamTexture>(includeInactive: true));

        Tap("Button_Back");
        StepUntil("Invite closed");
        Assert.Equal(LocationServiceStatus.Stopped, Input.location.status);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("cs ", StringComparison.Ordinal));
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
        Assert.DoesNotContain("Scanner opened", log.Messages);
        SaveScreen("invite-denied.png");
    }

    private T Find<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>(includeInactive: true).Single(c => c.sceneObject.name == name);

    private void Tap(string buttonName)
    {
        var button = Find<Button>(buttonName);
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        var at = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
        Engine.Current.Input.Enqueue(InputEvent.PointerDown(0, at));
        Step(4);
        Engine.Current.Input.Enqueue(InputEvent.PointerUp(0, at));
        Step(2);
    }

    private void Step(int frames = 1)
    {
        host!.Step(frames);
    }

    private void StepUntil(Func<bool> done, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(limit.Elapsed < TimeSpan.FromSeconds(60), what + " did not come");
            Step();
            Thread.Sleep(1);
        }
    }

    private void StepUntil(string line)
    {
        Assert.True(host!.StepUntil(() => log.Messages.Any(m => m.Contains(line, StringComparison.Ordinal)), TimeSpan.FromSeconds(60)),
            $"\"{line}\" was not logged; the log ends with:\n{string.Join("\n", log.Entries.TakeLast(25).Select(e => e.Level + " " + e.Message))}");
    }

    // Drawing every frame on the CPU is slow; only the frame that is kept is drawn.
    private void SaveScreen(string name)
    {
        renderer.Rasterize = true;
        Step();
        renderer.Rasterize = false;
        var pixels = renderer.CaptureScreen(out var width, out var height);
        var shot = new Texture2D(width, height);
        shot.LoadRawTextureData(pixels);
        File.WriteAllBytes(Path.Combine(root, name), shot.EncodeToPNG());
        if (Environment.GetEnvironmentVariable("ORVIX_KEEP_SCREENS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(Path.Combine(root, name), Path.Combine(keep, name), overwrite: true);
        }
    }

    private static string ZbarRead(string path) => Run("zbarimg", "--raw", "-q", path).TrimEnd('\n');

    /// <summary>Runs a real peer (scripts/deps.sh installs it) and returns what it printed.</summary>
    private static string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), tool + " did not finish");
        Assert.True(output.Wait(TimeSpan.FromSeconds(10)) && error.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(process.ExitCode == 0, $"{tool} exited with {process.ExitCode}: {error.Result}");
        return output.Result;
    }
}
