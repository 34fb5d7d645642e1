using Orvix;

namespace Runtime;

/// <summary>
/// The parts a host plugs into the shell at start-up. Every value has the plain default a phone build would have,
/// so a host names only what it changes; a test takes the host's options and replaces a part with <c>with</c>.
/// </summary>
public sealed record ShellStartupOptions
{
    /// <summary>Told the exit code once the application has quit, after the host's own quit handler (the window's).</summary>
    public Action<int>? Quit { get; init; }

    /// <summary>Opens a URL for <see cref="Application.OpenURL"/>; null leaves URLs unopened, each logged.</summary>
    public Action<string>? OpenUrl { get; init; }

    /// <summary>
    /// Serves the Java classes the shell calls through the engine's bridge (the desktop stand-ins, or a test's
    /// fakes); null serves none. The shell only reaches the device through the bridge, so it never names them.
    /// </summary>
    public Action? InstallDevice { get; init; }

    /// <summary>Builds a scene the registry does not know by name; the default builds it from a packaged layout.</summary>
    public Func<string, Action<Scene>?>? SceneResolver { get; init; } = ShellStartup.SceneFromLayout;

    /// <summary>Where boot events are posted; null keeps the built-in endpoint.</summary>
    public string? BootReportUrl { get; init; }

    /// <summary>The boot-event endpoint's pinned public key (upper-case hexadecimal DER); null pins none.</summary>
    public string? BootReportKey { get; init; }

    /// <summary>Runs after each load of the local configuration; null leaves the packaged records as they are.</summary>
    public Action<AppConfiguration>? ConfigurationOverride { get; init; }

    /// <summary>Where the game's rooms are served (<see cref="VideoSDK.RoomServerAddress"/>); null when none is known.</summary>
    public System.Net.DnsEndPoint? RoomServer { get; init; }
}
