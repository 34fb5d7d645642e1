using System.Collections;
using Orvix.Rendering;
using Orvix.Threading;

namespace Orvix;

/// <summary>
/// Owns the world: scenes and their objects, the frame loop, frame tasks, time, screen and application state. One
/// engine is current at a time; the static facades (<see cref="Time"/>, <see cref="Application"/>,
/// <see cref="Screen"/>, <see cref="SceneManager"/>, <see cref="PlayerPrefs"/>) read it. Creating an engine
/// disposes the previous one, so a test starts from a clean world with <see cref="Reset"/>.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static readonly object CurrentGate = new();
    private static Engine? current;

    private readonly long startTimestamp;
    private readonly List<IRenderPass> renderPasses = [];
    private bool disposed;
    private PlayerPrefsStore? prefs;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        lock (CurrentGate)
        {
            current?.Dispose();
            current = this;
        }

        Options = options;
        Clock = options.Clock;
        startTimestamp = Clock.GetTimestamp();
        MainThreadQueue.Reset();
        ApplicationState = new ApplicationState(options);
        ScreenState = new ScreenState(this, options.ScreenWidth, options.ScreenHeight);
        Renderer = options.Renderer ?? new HeadlessRenderer(options.ScreenWidth, options.ScreenHeight);
        Scenes = new SceneRegistry(this);
        Tasks = new FrameTaskScheduler(this);
        Input = new InputQueue();
        Tweens = new Tweening.TweenRunner();
    }

    /// <summary>The engine the facades use; one with default options is created on first use.</summary>
    public static Engine Current
    {
        get
        {
            var engine = Volatile.Read(ref current);
            if (engine is not null)
            {
                return engine;
            }

            lock (CurrentGate)
            {
                return current ?? new Engine();
            }
        }
    }

    /// <summary>Disposes the current engine (destroying every object) and starts a fresh one.</summary>
    public static Engine Reset(EngineOptions? options = null) => new(options);

    public EngineOptions Options { get; }

    public TimeProvider Clock { get; }

    public IRenderer Renderer { get; set; }

    /// <summary>Where the host feeds pointer, key and text events; they are dispatched inside the next <see cref="Step"/>.</summary>
    public InputQueue Input { get; }

    /// <summary>Frames stepped so far; 1 during the first <see cref="Step"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frame tasks started and not yet ended, of every host; a headless runner steps until none is left.</summary>
    public int RunningTaskCount => Tasks.Count;

    public bool IsDisposed => disposed;

    public Color ClearColor { get; set; } = Color.black;

    internal SceneRegistry Scenes { get; }

    internal FrameTaskScheduler Tasks { get; }

    internal Tweening.TweenRunner Tweens { get; }

    internal ApplicationState ApplicationState { get; }

    internal ScreenState ScreenState { get; }

    internal Dictionary<(string Path, Type Type), EngineObject> ResourceCache { get; } = [];

    internal Assets.RenderTexture? ActiveRenderTexture { get; set; }

    internal PlayerPrefsStore Prefs => prefs ??= new PlayerPrefsStore(Path.Combine(ApplicationState.PersistentDataPath, PlayerPrefsStore.FileName));

    internal double GameTime { get; private set; }

    internal double UnscaledTime { get; private set; }

    internal float DeltaTime { get; private set; }

    internal float UnscaledDeltaTime { get; private set; }

    internal float TimeScale { get; set; } = 1f;

    internal double RealtimeSinceStartup => Clock.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>Runs a frame task that belongs to no component; it lives until it ends or the engine is disposed.</summary>
    public FrameTask StartTask(IEnumerator routine, string? taskName = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, null, taskName);
        Tasks.Start(task);
        return task;
    }

    public void AddRenderPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (renderPasses.Contains(pass))
        {
            return;
        }

        // Stable: passes with equal order draw in the order they were added.
        var index = renderPasses.FindLastIndex(p => p.Order <= pass.Order) + 1;
        renderPasses.Insert(index, pass);
    }

    public bool RemoveRenderPass(IRenderPass pass) => renderPasses.Remove(pass);

    /// <summary>Destroys every object (with their notifications) and stops every task.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            Tasks.StopAll();
            Tweens.KillAll();
            Scenes.DestroyAll();
            ShutDownDevices();
        }
        finally
        {
            lock (CurrentGate)
            {
                if (ReferenceEquals(current, this))
                {
                    current = null;
                }
            }
        }
    }
}
