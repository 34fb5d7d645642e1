namespace Orvix.Client;

/// <summary>What the command line asked for.</summary>
public sealed record ClientOptions
{
    public const string DefaultScene = "demo";

    public bool ShowHelp { get; init; }

    /// <summary>Run without a window: the headless renderer draws nothing and keeps textures on the CPU.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// Headless only: step frames as fast as the CPU allows, each 1/60 s of game and real time, instead of at the
    /// target frame rate in real time as the window does.
    /// </summary>
    public bool Unpaced { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>A PNG of the design-resolution frame, written after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    public string SceneName { get; init; } = DefaultScene;

    /// <summary>What to start: null for <see cref="SceneName"/>, "game" for the game on its packaged resources.</summary>
    public string? Boot { get; init; }

    /// <summary>The desktop phone's settings file (identifier, language, cutout, photo library); null for the defaults.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>The phone's screen in pixels ("--screen 1080x2400"); null takes the settings file's, or 720 x 1280.</summary>
    public Orvix.DeviceHost.ScreenShape? Screen { get; init; }

    /// <summary>A script of taps, drags and keys to feed the input queue (see <see cref="InputScript"/>); null for none.</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>With the start-up boot: the resource server to update from; null runs one in this process.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>With the start-up boot and no <see cref="ServerUrl"/>: the built-in server's port; null tries 8080, then any free one.</summary>
    public int? Port { get; init; }

    /// <summary>
    /// The phone's network link ("--netspeed hsdpa"); null takes the settings file's "netspeed", else
    /// <see cref="StartupBoot.BuiltInServerLink"/> when the built-in server runs and no shaping otherwise.
    /// </summary>
    public Orvix.Net.NetworkProfile? NetSpeed { get; init; }

    /// <summary>With the start-up boot: the upgrade switch off, so the game starts without asking any server.</summary>
    public bool NoUpdate { get; init; }

    /// <summary>With the start-up boot: the build's records read from this file instead of the packaged "appconfig.json".</summary>
    public string? AppConfigPath { get; init; }

    /// <summary>With the start-up boot: where the boot events go; null sends them to the update server.</summary>
    public string? BootReportUrl { get; init; }

    /// <summary>The boot-event endpoint's pinned public key; null keeps the built-in setting (none).</summary>
    public string? BootReportKey { get; init; }

    /// <summary>
    /// Hands the sample game's table plays with the player's seat on the computer, kept in the game's preference
    /// "table.autoplay" (0 gives the seat back); null leaves the preference as it is.
    /// </summary>
    public int? Autoplay { get; init; }

    /// <summary>Clear the persistent data (downloads, preferences) before starting.</summary>
    public bool Reset { get; init; }

    /// <summary>Taps to play through the input queue, in order ("--tap X,Y@WHEN"); empty for none.</summary>
    public IReadOnlyList<TapScript.Tap> Taps { get; init; } = [];

    /// <summary>
    /// The room service the game's rooms use ("--room-server HOST:PORT"); null takes the resource server the
    /// start-up uses (the built-in one or <see cref="ServerUrl"/>), which carries it.
    /// </summary>
    public System.Net.DnsEndPoint? RoomServer { get; init; }

    /// <summary>The persistent root (downloads, player preferences); null keeps the per-user default.</summary>
    public string? DataDirectory { get; init; }
}
