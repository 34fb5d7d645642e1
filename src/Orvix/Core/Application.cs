namespace Orvix;

/// <summary>
/// The application as the game sees it: platform, storage roots, version, focus and pause, quitting, URLs, memory
/// warnings and reachability. The host (the desktop window) reports focus, pause and low memory through the
/// <c>Notify</c> methods and plugs in what quitting and opening a URL do.
/// </summary>
public static partial class Application
{
    private static ApplicationState State => Engine.Current.ApplicationState;

    /// <summary>"Android" unless the host's settings say otherwise.</summary>
    public static RuntimePlatform platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static bool isMobilePlatform => State.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isEditor => false;

    public static bool isPlaying => true;

    /// <summary>The per-user writable root (downloads, preferences). Default $XDG_DATA_HOME/orvix or ~/.local/share/orvix.</summary>
    public static string persistentDataPath
    {
        get => State.PersistentDataPath;
        set => State.PersistentDataPath = RequirePath(value);
    }

    /// <summary>The packaged, read-only data root that <see cref="Resources"/> reads.</summary>
    public static string dataPath
    {
        get => State.DataPath;
        set => State.DataPath = RequirePath(value);
    }

    /// <summary>The packaged bundle folder; "StreamingAssets" under <see cref="dataPath"/> unless set.</summary>
    public static string streamingAssetsPath
    {
        get => State.StreamingAssetsPath ?? Path.Combine(State.DataPath, "StreamingAssets");
        set => State.StreamingAssetsPath = RequirePath(value);
    }

    public static string temporaryCachePath
    {
        get => State.TemporaryCachePath ?? Path.Combine(State.PersistentDataPath, "cache");
        set => State.TemporaryCachePath = RequirePath(value);
    }

    /// <summary>The application package's version, compared against the server's minimum.</summary>
    public static string version
    {
        get => State.Version;
        set => State.Version = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string identifier
    {
        get => State.Identifier;
        set => State.Identifier = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string productName
    {
        get => State.ProductName;
        set => State.ProductName = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool runInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    public static bool isFocused => State.IsFocused;

    public static bool isPaused => State.IsPaused;

    public static bool isQuitting => State.IsQuitting;

    /// <summary>What the network looks like; the host (or a test) sets it.</summary>
    public static NetworkReachability internetReachability
    {
        get => State.Reachability;
        set => State.Reachability = value;
    }

    /// <summary>What <see cref="OpenURL"/> does; the desktop host opens the system browser.</summary>
    public static Action<string>? OpenUrlHandler
    {
        get => State.OpenUrlHandler;
        set => State.OpenUrlHandler = value;
    }

    /// <summary>What <see cref="Quit"/> finally does with the exit code; the desktop host closes its window.</summary>
    public static Action<int>? QuitHandler
    {
        get => State.QuitHandler;
        set => State.QuitHandler = value;
    }

    public static event Action lowMemory
    {
        add => State.LowMemory += value;
        remove => State.LowMemory -= value;
    }

    public static event Action<bool> focusChanged
    {
        add => State.FocusChanged += value;
        remove => State.FocusChanged -= value;
    }

    public static event Action quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    public static void OpenURL(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (State.OpenUrlHandler is { } handler)
        {
            handler(url);
        }
        else
        {
            Log.Warning($"No handler opens URLs; ignored {url}");
        }
    }

    /// <summary>
    /// Tells every enabled behaviour (<c>OnApplicationQuit</c>), raises <see cref="quitting"/>, saves the player
    /// preferences and hands over to the host. Only the first call does anything.
    /// </summary>
    public static void Quit(int exitCode = 0)
    {
        var state = State;
        if (state.IsQuitting)
        {
            return;
        }

        state.IsQuitting = true;
        var engine = Engine.Current;
        engine.Broadcast(static b => b.InvokeOnApplicationQuit(), "OnApplicationQuit");
        Raise(state.Quitting, "quitting");
        PlayerPrefs.Save();
        state.QuitHandler?.Invoke(exitCode);
    }

    /// <summary>The host reports that the window gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        var state = State;
        if (state.IsFocused == hasFocus)
        {
            return;
        }

        state.IsFocused = hasFocus;
        Engine.Current.Broadcast(hasFocus ? static b => b.InvokeOnApplicationFocus(true) : static b => b.InvokeOnApplicationFocus(false), "OnApplicationFocus");
        var handlers = state.FocusChanged;
        try
        {
            handlers?.Invoke(hasFocus);
        }
        catch (Exception ex)
        {
            Log.Error($"A focusChanged handler failed: {ex}");
        }
    }

    /// <summary>The host reports that the application went to the background (true) or came back (false).</summary>
    public static void NotifyPause(bool paused)
    {
        var state = State;
        if (state.IsPaused == paused)
        {
            return;
        }

        state.IsPaused = paused;
        Engine.Current.Broadcast(paused ? static b => b.InvokeOnApplicationPause(true) : static b => b.InvokeOnApplicationPause(false), "OnApplicationPause");
        if (paused)
        {
            // A phone may kill a paused application without another word.
            PlayerPrefs.Save();
        }
    }

    /// <summary>The host reports memory pressure; raises <see cref="lowMemory"/>.</summary>
    public static void NotifyLowMemory() => Raise(State.LowMemory, "lowMemory");

    private static void Raise(Action? handlers, string eventName)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Error($"A {eventName} handler failed: {ex}");
            }
        }
    }

    private static string RequirePath(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        return Path.GetFullPath(value);
    }
}
