using System.Numerics;
using Orvix.DeviceHost;
using Orvix.Hosting;
using Orvix.Lua;
using Orvix.Rendering;
using Orvix.Testing;
using Orvix.UI;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// The sample game booted in the benchmark's process from the client's packaged resources, as the client's
/// "--boot game" does, on the headless host's fixed 1/60 s clock, with a remembered guest so it goes straight to
/// the hall. Frames draw into the headless renderer without rasterising, as the client's headless frames before a
/// screenshot do, so a frame is the game's own work: Lua, layout, batching.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-game-bench-" + Guid.NewGuid().ToString("N"));
    private readonly MarkerSink log = new();
    private readonly Vector3[] corners = new Vector3[4];

    public BenchGame(Action<PlayerPrefsSetter> preferences)
    {
        Directory.CreateDirectory(root);
        Log.Enabled = true;
        Log.SetSinks(log);
        Host = new HeadlessHost(new EngineOptions
        {
            Renderer = new HeadlessRenderer(720, 1280) { Rasterize = false },
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged"),
        });
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(new DeviceSettings { Language = "zh_CN", BaseDirectory = root }) });
        AppConfiguration.Instance.Load();
        LocalizationManager.Instance.InitSpecialLanguage();
        PlayerPrefs.SetString("account.provider", "guest");
        PlayerPrefs.SetString("account.userid", "guest-bench");
        preferences(new PlayerPrefsSetter());
        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
    }

    public HeadlessHost Host { get; }

    /// <summary>Steps frames until a log line starting with <paramref name="start"/> has been written, or fails naming the last lines.</summary>
    public void StepUntilLogged(string start)
    {
        if (!Host.StepUntil(() => log.Seen(start), TimeSpan.FromSeconds(120)))
        {
            throw new InvalidOperationException($"\"{start}\" was not logged; the last lines:\n{log.Tail()}");
        }
    }

    /// <summary>The last lines the screens and the game's warnings wrote, for a setup that fails.</summary>
    public string LogTail() => log.Tail();

    /// <summary>The game's own log stops (as a production build's does), so frames are measured without it.</summary>
    public static void Quiet() => Log.Enabled = false;

    /// <summary>The widget of that name, the one on the screen first when other screens have one of the same name.</summary>
    public static T Find<T>(string name) where T : Component
    {
        var named = EngineObject.FindObjectsOfType<T>(includeInactive: true).Where(c => c.sceneObject.name == name).ToArray();
        return named.FirstOrDefault(c => c.sceneObject.activeInHierarchy) ?? named.FirstOrDefault()
            ?? throw new InvalidOperationException($"no {typeof(T).Name} named {name} on the screen");
    }

    /// <summary>Where a widget's centre is on the screen, through the camera of the canvas that draws it (pixels, y down).</summary>
    public Vector2 ScreenCenter(RectTransform rect)
    {
        rect.GetWorldCorners(corners);
        Camera? camera = null;
        for (var parent = rect.transform.parent; parent != null; parent = parent.parent)
        {
            if (parent.sceneObject.GetComponent<Canvas>() is { } canvas)
            {
                camera = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
            }
        }

        return RectTransformUtility.WorldToScreenPoint(camera, (corners[0] + corners[2]) / 2);
    }

    /// <summary>A finger's tap on a button, held four frames as the end-to-end tests do.</summary>
    public void Tap(string button)
    {
        var at = ScreenCenter((RectTransform)Find<Button>(button).transform);
        Host.Engine.Input.Enqueue(InputEvent.PointerDown(0, at));
        Host.Step(4);
        Host.Engine.Input.Enqueue(InputEvent.PointerUp(0, at));
        Host.Step(2);
    }

    /// <summary>
    /// Bytes that Lua allocates per frame over <paramref name="frames"/> frames of <paramref name="frame"/>: the
    /// collector is stopped and the behaviours' once-a-second collection steps are held off meanwhile, so the
    /// growth of collectgarbage("count") is exactly what the frames allocated.
    /// </summary>
    public static double LuaBytesPerFrame(int frames, Action frame)
    {
        var behaviours = EngineObject.FindObjectsOfType<LuaBehaviour>(includeInactive: true);
        var intervals = behaviours.Select(b => b.GCInterval).ToArray();
        foreach (var behaviour in behaviours)
        {
            behaviour.GCInterval = float.MaxValue;
        }

        LuaEngine.LuaEnv!.DoString("collectgarbage('stop')", "bench");

        // Read through one function made beforehand: compiling a chunk to read the count would itself allocate.
        using var count = (LuaFunction)LuaEngine.LuaEnv!.DoString("return function() return collectgarbage('count') end", "bench")[0]!;
        var before = count.InvokeNumber(0, 0);
        for (var i = 0; i < frames; i++)
        {
            frame();
        }

        var after = count.InvokeNumber(0, 0);
        LuaEngine.LuaEnv!.DoString("collectgarbage('restart')", "bench");
        for (var i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].GCInterval = intervals[i];
        }

        return (after - before) * 1024 / frames;
    }

    public void Dispose()
    {
        AppMain.Singleton = null;
        LuaEngine.Shutdown();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        Host.Dispose();
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Sets the game's preferences before it starts.</summary>
    internal sealed class PlayerPrefsSetter
    {
        public PlayerPrefsSetter Int(string key, int value)
        {
            PlayerPrefs.SetInt(key, value);
            return this;
        }

        public PlayerPrefsSetter String(string key, string value)
        {
            PlayerPrefs.SetString(key, value);
            return this;
        }
    }

    // Keeps only the screen lines the setup waits for: the hand-strength calculator logs a line per opponent pair.
    private sealed class MarkerSink : ILogSink
    {
        private readonly Lock gate = new();
        private readonly List<string> lines = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Info && !message.StartsWith("Table", StringComparison.Ordinal) && !message.StartsWith("Hall", StringComparison.Ordinal))
            {
                return;
            }

            lock (gate)
            {
                lines.Add(level + " " + message);
            }
        }

        public bool Seen(string start)
        {
            lock (gate)
            {
                return lines.Exists(l => l.Contains(" " + start, StringComparison.Ordinal));
            }
        }

        public string Tail()
        {
            lock (gate)
            {
                return string.Join("\n", lines.TakeLast(20));
            }
        }
    }
}
