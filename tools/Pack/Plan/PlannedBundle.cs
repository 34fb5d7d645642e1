namespace Orvix.Pack;

/// <summary>One bundle to build: its file name, the bundles it needs, and its assets in stored order.</summary>
public sealed class PlannedBundle
{
    private readonly List<PlannedAsset> assets = [];
    private readonly Dictionary<string, PlannedAsset> byName = new(StringComparer.Ordinal);

    public PlannedBundle(string name, IEnumerable<string>? dependencies = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Dependencies = [.. dependencies ?? []];
    }

    /// <summary>The bundle's file name, extension included.</summary>
    public string Name { get; }

    public List<string> Dependencies { get; }

    /// <summary>Listed in the manifest; false only for the manifest bundle itself.</summary>
    public bool InManifest { get; init; } = true;

    public IReadOnlyList<PlannedAsset> Assets => assets;

    public PlannedAsset? Find(string assetName) => byName.GetValueOrDefault(assetName);

    /// <summary>Adds an asset; two assets of one name in one bundle are a source fault.</summary>
    public void Add(PlannedAsset asset)
    {
        if (!byName.TryAdd(asset.Name, asset))
        {
            throw new PackException($"Bundle \"{Name}\": the asset name \"{asset.Name}\" is used by both {byName[asset.Name].Source} and {asset.Source}.");
        }

        assets.Add(asset);
    }
}
