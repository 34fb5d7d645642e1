using Orvix.DeviceHost;
using Runtime;

namespace Orvix.Client;

/// <summary>
/// Starts the game straight from the packaged resources, as the upgrade controller does once resources are up to
/// date: the configuration and the fixed translations, then the main object that preloads the manifest, the
/// language and the scripts.
/// </summary>
internal static class GameBoot
{
    public const string Name = "game";

    /// <summary>
    /// The hooks of a run on the packaged resources, which starts no resource server: when the game turns the screen,
    /// its restart goes through the start-up screens again, and there it must find the upgrade switch off and no
    /// boot-event endpoint, as with <c>--no-update</c>, or it would ask a server that is not there and stop the player
    /// at "download failed".
    /// </summary>
    public static ShellStartupOptions Configure(ShellStartupOptions shell)
    {
        ArgumentNullException.ThrowIfNull(shell);
        return shell with
        {
            BootReportUrl = string.Empty,
            ConfigurationOverride = config => config.Current.IsOpenUpgrade = false,
        };
    }

    public static void Start()
    {
        AppConfiguration.Instance.Load();
        LocalizationManager.Instance.InitSpecialLanguage();
        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
        main.AddComponent<VantoSDK.VantoSDKAppsflyer>();
        Log.Info("Booting the game on packaged resources, device language " + DesktopDevice.Settings.EffectiveLanguage);
    }
}
