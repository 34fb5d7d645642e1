using Orvix;
using Runtime.Pattern;

namespace Runtime;

/// <summary>
/// The hub of the running game: the once-action queue through which platform threads reach the main thread, the
/// preload sequence on the first frame, and the platform's low-memory and open-URL notifications as script events.
/// It keeps its own <see cref="Singleton"/> rather than the base's registration.
/// </summary>
public sealed partial class AppMain : MonoSingleton<AppMain>
{
    public const string ObjectName = "AppMain";

    private bool lowMemoryRegistered;

    public AppMain()
        : base(register: false)
    {
    }

    /// <summary>The live component; cleared only by the orientation restart.</summary>
    public static AppMain? Singleton { get; set; }

    /// <summary>Actions to run once on the main thread during the next frame.</summary>
    public OnceActionQueue OnceAction { get; } = new();

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the next frame: through the live main object's queue, or,
    /// while none exists (before the hot update made it, or during a restart), through the engine's queue, so a
    /// platform result is never dropped.
    /// </summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Singleton is { IsDestroyed: false } main)
        {
            main.OnceAction.Add(action);
        }
        else
        {
            Orvix.Threading.MainThreadQueue.Post(action);
        }
    }

    /// <summary>The host platform calls this on the scene object "AppMain" with a URL that opened the application.</summary>
    public void OnOpenURL(string url) => SystemEvents.Fire(InternalEvents.E_Sys_OpenURL, url);

    protected override void Awake()
    {
        DontDestroyOnLoad(this);
        Singleton = this;
    }

    protected override void Start() => StartTask(Preload(), nameof(Preload));

    protected override void Update() => OnceAction.RunBatch();

    protected override void OnDestroy()
    {
        // The base would drop a registration this type never made; the restart clears Singleton itself.
        if (lowMemoryRegistered)
        {
            Application.lowMemory -= OnLowMemory;
            lowMemoryRegistered = false;
        }
    }

    private void OnLowMemory() => SystemEvents.Fire(InternalEvents.E_Sys_LowMemoryWarning, string.Empty);
}
