using Orvix.Assets;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// Compiles every "i18n/{language}.po" into the catalogue "{language}.mo.bytes" of the language bundle
/// "lang.orvix3d". A bundle of that name declared in bundles.json receives the catalogues beside its own assets.
/// </summary>
public sealed class CompileCataloguesPass : IPackPass
{
    public string Name => "catalogues";

    public void Run(PackContext context)
    {
        var catalogues = GameCatalogues.Read(context.Options.GameDirectory);
        if (catalogues.Count == 0)
        {
            return;
        }

        var bundle = context.Plan.Find(LocalizationManager.LanguageBundleName);
        if (bundle is null)
        {
            bundle = new PlannedBundle(LocalizationManager.LanguageBundleName);
            context.Plan.Add(bundle);
        }

        foreach (var (language, entries) in catalogues)
        {
            var compiled = GameCatalogues.Compile(entries);
            bundle.Add(new PlannedAsset(language + LocalizationManager.CatalogueExtension, AssetKind.Bytes, compiled,
                GameCatalogues.Folder + "/" + language + ".po"));
        }

        context.Info($"catalogues: {catalogues.Count} languages into {bundle.Name}");
    }
}
