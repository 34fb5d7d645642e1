using Runtime;

namespace Orvix.Pack;

/// <summary>
/// What the update passes share: the release description, every version's bundles (the packaged one first, the
/// latest last) and the packs made to the latest version, which the remote configuration lists.
/// </summary>
public sealed class ReleasePlan
{
    public ReleasePlan(ReleaseDescription release, string serverTree, string packagedDirectory)
    {
        Release = release;
        ServerTree = serverTree;
        PackagedDirectory = packagedDirectory;
    }

    public ReleaseDescription Release { get; }

    /// <summary>The root of the update server's tree.</summary>
    public string ServerTree { get; }

    /// <summary>Where the packaged version file goes.</summary>
    public string PackagedDirectory { get; }

    public List<ReleaseVersion> Versions { get; } = [];

    public ReleaseVersion Packaged => Versions[0];

    public ReleaseVersion Latest => Versions[^1];

    /// <summary>The packs whose target is the latest version, as the remote version record lists them.</summary>
    public List<AssetObj> PacksToLatest { get; } = [];
}
