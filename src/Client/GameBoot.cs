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
