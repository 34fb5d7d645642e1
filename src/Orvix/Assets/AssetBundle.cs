namespace Orvix.Assets;

/// <summary>
/// A loaded resource bundle: the assets of one bundle file, created on demand by name. Objects loaded from it are
/// shared (a second load of the same asset and type gives the same object) and belong to the bundle:
/// <see cref="Unload"/> with true destroys them. Only the main thread uses a bundle.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private readonly BundleFile file;
    // The looser lookups are built on the first name that the exact one misses, so opening pays only for the table.
    private Dictionary<string, BundleEntry>? byStem;
    private Dictionary<string, BundleEntry>? byAnyCase;
    private readonly Dictionary<(int Entry, Type Type), EngineObject> loaded = [];
    private bool unloaded;

    private AssetBundle(BundleFile file, string bundleName)
    {
        this.file = file;
        name = bundleName;
    }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool isLoaded => !unloaded;

    /// <summary>Whether <see cref="LoadAsset(string, Type)"/> would find an asset of that name.</summary>
    public bool Contains(string name) => !unloaded && Find(name) is not null;

    /// <summary>The asset names in the bundle's own order.</summary>
    public string[] GetAllAssetNames() => unloaded ? [] : [.. file.Entries.Select(e => e.Name)];

    /// <summary>
    /// Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed
    /// at once, otherwise they stay usable on their own. A second call does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded)
        {
            return;
        }

        unloaded = true;
        file.Dispose();
        EngineObject[] objects = [.. loaded.Values];
        loaded.Clear();
        Unregister(this);
        if (unloadAllLoadedObjects)
        {
            foreach (EngineObject asset in objects)
            {
                DestroyImmediate(asset);
            }
        }

        DestroyImmediate(this);
    }

    /// <summary>Destroying the bundle object unloads it and leaves its objects alive.</summary>
    protected override void OnDestroyed() => Unload(false);

    /// <summary>
    /// The entry for a name: the exact name, else the name without its extension ("logo" finds "logo.png"), else
    /// the exact name ignoring case; the first in table order wins where several fit.
    /// </summary>
    private BundleEntry? Find(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (file.TryGetEntry(assetName, out BundleEntry? exact))
        {
            return exact;
        }

        if (byStem is null || byAnyCase is null)
        {
            byStem = new Dictionary<string, BundleEntry>(file.Entries.Count, StringComparer.Ordinal);
            byAnyCase = new Dictionary<string, BundleEntry>(file.Entries.Count, StringComparer.OrdinalIgnoreCase);
            foreach (BundleEntry entry in file.Entries)
            {
                byStem.TryAdd(StemOf(entry.Name), entry);
                byAnyCase.TryAdd(entry.Name, entry);
            }
        }

        return byStem.TryGetValue(assetName, out BundleEntry? stem) ? stem : byAnyCase.GetValueOrDefault(assetName);
    }

    private static string StemOf(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        int dot = assetName.LastIndexOf('.');
        return dot > slash + 1 ? assetName[..dot] : assetName;
    }

    private static string ObjectNameOf(string assetName) => Path.GetFileNameWithoutExtension(assetName);

    public override string ToString() => name + " (AssetBundle)";
}
