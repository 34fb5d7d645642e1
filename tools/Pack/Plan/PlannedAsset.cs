using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>
/// One asset on its way into a bundle. <see cref="Content"/> is what gets stored; passes that compile or protect
/// content replace it. <see cref="Source"/> names where it came from, for messages.
/// </summary>
public sealed class PlannedAsset
{
    public PlannedAsset(string name, AssetKind kind, ReadOnlyMemory<byte> content, string source, BundleCompression compression = BundleCompression.None)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        Content = content;
        Source = source;
        Compression = compression;
    }

    public string Name { get; }

    public AssetKind Kind { get; set; }

    public BundleCompression Compression { get; set; }

    public ReadOnlyMemory<byte> Content { get; set; }

    /// <summary>The source file relative to the game directory, or a description of generated content.</summary>
    public string Source { get; }

    public override string ToString() => Name + " (" + Source + ")";
}
