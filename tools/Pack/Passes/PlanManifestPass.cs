using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>
/// Adds the manifest bundle (platform name + ".orvix3d") holding the asset "AssetBundleManifest": every planned
/// bundle with its direct dependencies, in declared order. Runs after every pass that adds bundles.
/// </summary>
public sealed class PlanManifestPass : IPackPass
{
    public string Name => "manifest";

    public void Run(PackContext context)
    {
        BundleDependencyGraph graph = context.Plan.DependencyGraph();
        var manifest = new PlannedBundle(context.ManifestBundleName) { InManifest = false };
        manifest.Add(new PlannedAsset(BundleNames.ManifestAsset, AssetKind.Manifest, graph.ToJson(), "the bundle manifest"));
        context.Plan.Add(manifest);
    }
}
