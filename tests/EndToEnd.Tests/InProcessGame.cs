using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.DeviceHost;
using Orvix.Hosting;
using Orvix.Rendering;
using Orvix.Testing;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game booted in this process from the client's packaged resources, as the client's "--boot game" does,
/// on the headless host's fixed 1/60 s clock, and played as a finger would: taps and drags go through the
/// engine's input queue. Frames kept with <see cref="SaveScreen"/> are also copied to the folder named by
/// ORVIX_KEEP_SCREENS, when that is set, for a person to look at. Dispose puts the process-wide shell state back.
/// </summary>
public sealed class InProcessGame : IDisposable
{
    private readonly HeadlessRenderer renderer = new(720, 1280) { Rasterize = false };
    private readonly HeadlessHost host;

    public InProcessGame(DeviceSettings settings, Action<InProcessGame>? beforeStart = null)
    {
        Directory.CreateDirectory(Root);
        Log.Enabled = true;
        Log.SetSinks(Captured);
        host = new HeadlessHost(new EngineOptions
        {
            Renderer = renderer,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            DataPath = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged"),
        });
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(settings with { BaseDirectory = Root }) });
        AppConfiguration.Instance.Load();
        LocalizationManager.Instance.InitSpecialLanguage();
        beforeStart?.Invoke(this);
        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
    }

    /// <summary>A folder of the test's own; relative paths in the device settings start here.</summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvix-game-" + Guid.NewGuid().ToString("N"));

    public CaptureLogSink Captured { get; } = new();

    /// <summary>Remembers a guest sign-in, so the game goes from the sign-in step straight to the hall.</summary>
    public static void RememberGuest()
    {
        PlayerPrefs.SetString("account.provider", "guest");
        PlayerPrefs.SetString("account.userid", "guest-e2e");
    }

    public void Dispose()
    {
        AppMain.Singleton = null;
        LuaEngine.Shutdown();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        host.Dispose();
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        DesktopDevice.Install(new DeviceSettings());
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps frames, with a breath of real time for other threads, until a log line contains <paramref name="line"/>.</summary>
    public void StepUntil(string line)
    {
        if (!host.StepUntil(() => Captured.Messages.Any(m => m.Contains(line, StringComparison.Ordinal)), TimeSpan.FromSeconds(60)))
        {
            Assert.Fail($"\"{line}\" was not logged; the log ends with:\n{string.Join("\n", Captured.Entries.TakeLast(25).Select(e => e.Level + " " + e.Message))}");
        }
    }

    public void StepUntil(Func<bool> done, string failure) => Assert.True(host.StepUntil(done, TimeSpan.FromSeconds(60)), failure);

    /// <summary>Where the rectangle of <paramref name="rect"/> has its centre on the screen (pixels, y down).</summary>
    public static Vector2 Center(RectTransform rect)
    {
        // A finger taps every turn while tests count the game's garbage: the corners are kept.
        var corners = Corners;
        rect.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
    }

    /// <summary>
    /// Where <paramref name="rect"/> has its centre on the screen, seen through its canvas's camera when the canvas
    /// draws through one (the sample's full-screen panels do), as the event system sees it.
    /// </summary>
    [ThreadStatic] private static Vector3[]? keptCorners;

    private static Vector3[] Corners => keptCorners ??= new Vector3[4];

    public static Vector2 ScreenCenter(RectTransform rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>()?.rootCanvas;
        var camera = canvas is { renderMode: RenderMode.ScreenSpaceCamera } ? canvas.worldCamera : null;
        // A finger taps every turn while tests count the game's garbage: the corners are kept.
        var corners = Corners;
        rect.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
    }

    /// <summary>Taps the one shown button named <paramref name="name"/> at its centre on the screen.</summary>
    public void TapButton(string name)
    {
        var shown = EngineObject.FindObjectsOfType<Button>(includeInactive: false).Where(b => b.sceneObject.name == name).ToList();
        Assert.True(shown.Count == 1, $"{shown.Count} shown buttons are named {name}");
        Tap(ScreenCenter((RectTransform)shown[0].transform));
    }

    /// <summary>A finger's tap: down, held four frames, up.</summary>
    public void Tap(Vector2 at)
    {
        host.Engine.Input.Enqueue(InputEvent.PointerDown(0, at));
        Step(4);
        host.Engine.Input.Enqueue(InputEvent.PointerUp(0, at));
        Step(2);
    }

    /// <summary>The phone's back button (Escape on the desktop), pressed and let go.</summary>
    public void PressBack()
    {
        host.Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Escape));
        Step(2);
        host.Engine.Input.Enqueue(InputEvent.KeyUp(KeyCode.Escape));
        Step(2);
    }

    /// <summary>A finger's drag by <paramref name="by"/> screen pixels (y down) in ten moves, held still, then lifted.</summary>
    public void Drag(Vector2 from, Vector2 by)
    {
        host.Engine.Input.Enqueue(InputEvent.PointerDown(0, from));
        Step();
        for (var i = 1; i <= 10; i++)
        {
            host.Engine.Input.Enqueue(InputEvent.PointerMove(0, from + (by * i / 10f)));
            Step();
        }

        Step(10);
        host.Engine.Input.Enqueue(InputEvent.PointerUp(0, from + by));
        Step();
    }

    // Drawing every frame on the CPU is slow; only the frame that is kept is drawn.
    public void SaveScreen(string name)
    {
        renderer.Rasterize = true;
        Step();
        renderer.Rasterize = false;
        var pixels = renderer.CaptureScreen(out var width, out var height);
        var shot = new Texture2D(width, height);
        shot.LoadRawTextureData(pixels);
        File.WriteAllBytes(Path.Combine(Root, name), shot.EncodeToPNG());
        if (Environment.GetEnvironmentVariable("ORVIX_KEEP_SCREENS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(Path.Combine(Root, name), Path.Combine(keep, name), overwrite: true);
        }
    }
}
