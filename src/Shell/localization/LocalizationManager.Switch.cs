using System.Collections;
using Orvix;
using Orvix.Assets;

namespace Runtime;

public sealed partial class LocalizationManager
{
    /// <summary>Completes when the catalogue of <paramref name="language"/> is loaded and current.</summary>
    public IEnumerator SwitchLanguage(string language)
    {
        yield return TryDownloadLanguagePack(language);
    }

    /// <summary>
    /// Loads the catalogue of <paramref name="lang"/> from the language bundle and makes it current, then tells the
    /// listeners, remembers the language and tells the scripts. A catalogue that does not parse still switches, with
    /// what it could read. A language bundle that does not load changes nothing: the previous catalogue and language
    /// stay, so the game keeps readable texts.
    /// </summary>
    public IEnumerator TryDownloadLanguagePack(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        var loader = AssetBundleManager.LoadAssetBundle(LanguageBundleName, null, LoaderMode.Async);
        while (loader is { IsCompleted: false })
        {
            yield return null;
        }

        if (loader is not { IsSuccess: true, LoadedAssetBundle: { } bundle })
        {
            Log.Error($"The language bundle {LanguageBundleName} did not load, so the language stays {currentLanguage}. {loader?.Error}");
            yield break;
        }

        var catalogue = new MoFile(string.Empty);
        if (bundle.LoadAsset<TextAsset>(lang + CatalogueExtension) is { } asset)
        {
            catalogue.Parse(asset.bytes);
        }
        else
        {
            Log.Warning($"The language bundle has no catalogue {lang}{CatalogueExtension}; texts show in the source language.");
        }

        moFile = catalogue;
        onSwitchLanguage?.Invoke(lang);
        SaveFirstLanguage(lang);
        SystemEvents.Fire(InternalEvents.E_Sys_SwitchLanguage, lang);
    }
}
