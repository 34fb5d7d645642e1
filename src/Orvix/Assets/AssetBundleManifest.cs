namespace Orvix.Assets;

/// <summary>
/// The asset "AssetBundleManifest" of the manifest bundle: every bundle with its direct dependencies. Lists are
/// fresh arrays, so a caller may keep or change them. An unknown bundle has no dependencies.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public AssetBundleManifest(BundleDependencyGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        Graph = graph;
        name = BundleNames.ManifestAsset;
    }

    public BundleDependencyGraph Graph { get; }

    /// <summary>Every bundle, in manifest order.</summary>
    public string[] GetAllAssetBundles() => [.. Graph.Names];

    public string[] GetDirectDependencies(string assetBundleName) => [.. Graph.GetDirectDependencies(assetBundleName)];

    /// <summary>Every bundle needed, directly or not: each once, dependencies before the bundles that need them.</summary>
    public string[] GetAllDependencies(string assetBundleName) => [.. Graph.GetAllDependencies(assetBundleName)];
}
