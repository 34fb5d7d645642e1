using System.Text;
using Orvix.Assets;

namespace Orvix.Testing;

/// <summary>Writes small real bundle files and a manifest bundle into a folder, for loader tests.</summary>
public static class BundleFiles
{
    public static void Write(string folder, string name, params (string Asset, string Text)[] assets) =>
        WriteBytes(folder, name, [.. assets.Select(a => (a.Asset, Encoding.UTF8.GetBytes(a.Text)))]);

    public static void WriteBytes(string folder, string name, params (string Asset, byte[] Data)[] assets)
    {
        var writer = new BundleFileWriter();
        foreach (var (asset, data) in assets)
        {
            writer.Add(asset, AssetKind.Text, data);
        }

        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
    }

    /// <summary>The manifest bundle of the "Android" platform, listing each bundle with its direct dependencies.</summary>
    public static void WriteManifest(string folder, params (string Bundle, string[] Dependencies)[] bundles)
    {
        var graph = new BundleDependencyGraph(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Bundle, b.Dependencies)));
        var writer = new BundleFileWriter().Add(BundleNames.ManifestAsset, AssetKind.Manifest, graph.ToJson());
        File.WriteAllBytes(Path.Combine(folder, BundleNames.ManifestBundle("Android")), writer.ToArray());
    }
}
