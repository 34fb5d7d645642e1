namespace Orvix.Assets;

/// <summary>
/// Resolves the asset paths of a layout that came from a bundle. "common.orvix3d/logo.png" names the asset
/// "logo.png" of the loaded bundle "common.orvix3d"; a path without a bundle is looked up in the given bundles in
/// order (the layout's own bundle first, then its dependencies), then in the fallback (the packaged resources
/// unless told otherwise, which also serves the default font). A bundle that is not loaded has nothing.
/// </summary>
public sealed class AssetBundleAssetResolver : ILayoutAssetResolver
{
    private readonly AssetBundle[] bundles;
    private readonly ILayoutAssetResolver? fallback;

    public AssetBundleAssetResolver(IEnumerable<AssetBundle> bundles, ILayoutAssetResolver? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        this.bundles = [.. bundles];
        this.fallback = fallback ?? ResourcesAssetResolver.Instance;
    }

    public EngineObject? Resolve(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash > 0 && path[..slash].EndsWith(BundleNames.Extension, StringComparison.Ordinal))
        {
            string bundleName = path[..slash];
            AssetBundle? bundle = Array.Find(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == bundleName);
            return bundle?.LoadAsset(path[(slash + 1)..], type);
        }

        foreach (AssetBundle bundle in bundles)
        {
            if (bundle.Contains(path) && bundle.LoadAsset(path, type) is { } asset)
            {
                return asset;
            }
        }

        return fallback?.Resolve(path, type);
    }
}
