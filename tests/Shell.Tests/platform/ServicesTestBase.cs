using System.Numerics;
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Overlay;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;
using VantoSDK;

namespace Shell.Tests.Platform;

/// <summary>
/// The platform services against the real desktop stand-ins: a fresh phone with the settings of the test, an
/// "AppMain" whose once-action queue brings answers to the main thread, every registry slot empty, and the shell's
/// process-wide service objects bound to this phone. Sheets are answered with taps through the input queue.
/// </summary>
public abstract class ServicesTestBase : ShellEngineTestBase
{
    protected ServicesTestBase()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Install(new DeviceSettings());
        new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        Step();
    }

    protected int MainThreadId { get; }

    /// <summary>Serves a phone with <paramref name="settings"/> and binds the shell's services to it afresh.</summary>
    protected static void Install(DeviceSettings settings)
    {
        JavaRegistry.Reset();
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(settings) });
        VantoSDKEvent.ClearAll();
    }

    public override void Dispose()
    {
        AppMain.Singleton = null;
        Install(new DeviceSettings());
        JavaRegistry.Reset();
        base.Dispose();
    }

    /// <summary>Taps the middle of <paramref name="target"/> as a finger would: down, a frame, up, a frame.</summary>
    protected void Tap(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2f;
        var at = RectTransformUtility.WorldToScreenPoint(null, middle);
        Engine.Input.Enqueue(InputEvent.PointerDown(0, at));
        Step();
        Engine.Input.Enqueue(InputEvent.PointerUp(0, at));
        Step();
    }

    /// <summary>Waits for the sheet <paramref name="sheet"/> and taps its button <paramref name="choice"/>.</summary>
    protected void Choose(string sheet, string choice)
    {
        StepUntil(() => SheetOverlay.Find(sheet, choice) is not null);
        Step();
        Tap(SheetOverlay.Find(sheet, choice)!);
    }

    protected void PressBack()
    {
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Escape));
        Step();
        Engine.Input.Enqueue(InputEvent.KeyUp(KeyCode.Escape));
        Step();
    }

    /// <summary>Every line of the events file, parsed.</summary>
    protected IReadOnlyList<JsonObject> EventLines() => File.Exists(DeviceEvents.FilePath)
        ? [.. File.ReadAllLines(DeviceEvents.FilePath).Select(l => (JsonObject)JsonNode.Parse(l)!)]
        : [];

    protected IReadOnlyList<JsonObject> EventsOf(string service, string name) =>
        [.. EventLines().Where(e => (string?)e["service"] == service && (string?)e["event"] == name)];

    protected IReadOnlyList<string> Infos => [.. Captured.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message)];

    /// <summary>The visible texts of the overlay, for reading what a sheet or dialog shows.</summary>
    protected static IReadOnlyList<string> OverlayTexts() =>
        [.. EngineObject.FindObjectsOfType<Text>().Where(t => !t.sceneObject.IsDestroyPending).Select(t => t.text)];
}
