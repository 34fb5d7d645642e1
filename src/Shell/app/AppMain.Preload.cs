using System.Collections;
using Orvix;

namespace Runtime;

public sealed partial class AppMain
{
    /// <summary>Manifest, language, Lua start-up, each waiting for the one before; then low memory reaches Lua.</summary>
    private IEnumerator Preload()
    {
        yield return AssetBundleManager.PreloadManifest();

        var localization = LocalizationManager.Instance;
        var language = PlayerPrefs.GetString(LocalizationManager.KEY_FIRST_LANGUAGE, string.Empty);
        if (language.Length != 0)
        {
            localization.SaveFirstLanguage(language);
        }
        else
        {
            language = localization.CheckFirstLanguage();
        }

        Log.Info($"<color=green>historyLanguage:{language}</color>");
        yield return localization.SwitchLanguage(language);

        yield return LuaEngine.Initilize();

        if (!IsDestroyed && !lowMemoryRegistered)
        {
            Application.lowMemory += OnLowMemory;
            lowMemoryRegistered = true;
        }

        IsPreloaded = true;
    }

    /// <summary>Whether the preload sequence has run to its end.</summary>
    public bool IsPreloaded { get; private set; }
}
