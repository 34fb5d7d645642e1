/*
 * Holds one engine's mutable application settings, state flags and callbacks as plain properties.
 * The constructor takes the platform and paths from the options and supplies defaults for the
 * persistent and data paths only, so the streaming-assets and temporary-cache paths may stay null.
 * Setting a property only stores the value: no setter here raises an event or calls a handler.
 */
namespace Orvix;

/// <summary>The current engine's application settings; <see cref="Application"/> is the facade.</summary>
internal sealed class ApplicationState
{
    public ApplicationState(EngineOptions options)
    {
        Platform = options.Platform;
        PersistentDataPath = options.PersistentDataPath ?? DefaultPersistentDataPath();
        // Based on the application's own directory, so the default does not depend on the working
        // directory.
        DataPath = options.DataPath ?? Path.Combine(AppContext.BaseDirectory, "Packaged");
        StreamingAssetsPath = options.StreamingAssetsPath;
        TemporaryCachePath = options.TemporaryCachePath;
    }

    public RuntimePlatform Platform { get; set; }

    public string PersistentDataPath { get; set; }

    public string DataPath { get; set; }

    // Null: derived from the data path when read, so moving the data root moves it too.
    public string? StreamingAssetsPath { get; set; }

    public string? TemporaryCachePath { get; set; }

    public string Version { get; set; } = "1.0.0";

    public string Identifier { get; set; } = "com.orvix.client";

    public string ProductName { get; set; } = "Orvix";

    public int TargetFrameRate { get; set; } = -1;

    public bool IsFocused { get; set; } = true;

    public bool IsPaused { get; set; }

    public bool IsQuitting { get; set; }

    public bool RunInBackground { get; set; }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public Action<string>? OpenUrlHandler { get; set; }

    public Action<int>? QuitHandler { get; set; }

    public Action? LowMemory { get; set; }

    public Action<bool>? FocusChanged { get; set; }

    public Action? Quitting { get; set; }

    internal static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An unset, empty or relative value is ignored. With XDG_DATA_HOME at /data the result is
        // /data/orvix; without it, a profile of /home/u gives /home/u/.local/share/orvix.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orvix");
    }
}
