using Orvix;
using Orvix.Assets;

namespace Runtime;

/// <summary>
/// The one place that sets the hooks the shell reads from statics: quitting, opening URLs, the device's Java
/// classes, how scenes are found, where boot events go, how the local configuration may be overridden and where rooms are served. The
/// client, the script runner and the tests all start the shell through it, so none of them wires a hook the others
/// forget. Hooks kept by the engine belong to the current engine: install after creating it.
/// </summary>
public static class ShellStartup
{
    /// <summary>Packaged scene layouts live here, below the packaged data root.</summary>
    public const string SceneFolder = "Scenes/";

    /// <summary>The endpoint used when a host names none; its host belongs to the operator.</summary>
    public const string DefaultBootReportUrl = "https://127.0.0.1:8083" + ResUpgrade.ReportBootUpPath;

    /// <summary>
    /// Sets every hook from <paramref name="options"/>. A hook the options leave empty is set to its default rather
    /// than left as a previous start left it, so two starts in one process do not leak into each other.
    /// </summary>
    public static void Install(ShellStartupOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var hostQuit = Application.QuitHandler;
        Application.QuitHandler = options.Quit is { } quit
            ? code =>
            {
                hostQuit?.Invoke(code);
                quit(code);
            }
        : hostQuit;
        Application.OpenUrlHandler = options.OpenUrl;
        options.InstallDevice?.Invoke();
        PlatformServices.Rebind();
        SceneManager.SceneResolver = options.SceneResolver;
        ResUpgrade.ReportBootUpUrl = options.BootReportUrl ?? DefaultBootReportUrl;
        ResUpgrade.ReportBootUpUrl_Key = options.BootReportKey ?? string.Empty;
        ResUpgrade.ConfigurationOverride = options.ConfigurationOverride;
        VideoSDK.RoomServerAddress.Set(options.RoomServer);
    }

    /// <summary>The default scene resolver: the packaged layout "Scenes/NAME", or null when there is none.</summary>
    public static Action<Scene>? SceneFromLayout(string name) =>
        Resources.Load<TextAsset>(SceneFolder + name) is { } layout
            ? _ => LayoutSerializer.Load(layout.text, SceneFolder + name)
            : null;
}
