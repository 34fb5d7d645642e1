namespace Orvix.Assets;

/// <summary>One row of a bundle file's entry table. Offsets are from the start of the file.</summary>
public sealed class BundleEntry
{
    internal BundleEntry(int index, string name, AssetKind kind, BundleCompression compression, long offset, long length, long originalLength)
    {
        Index = index;
        Name = name;
        Kind = kind;
        Compression = compression;
        Offset = offset;
        Length = length;
        OriginalLength = originalLength;
    }

    /// <summary>Position in the entry table.</summary>
    public int Index { get; }

    /// <summary>The asset name, unique within the bundle (ordinal comparison).</summary>
    public string Name { get; }

    public AssetKind Kind { get; }

    public BundleCompression Compression { get; }

    /// <summary>Where the stored bytes start.</summary>
    public long Offset { get; }

    /// <summary>How many bytes are stored.</summary>
    public long Length { get; }

    /// <summary>The payload's size once decompressed; equal to <see cref="Length"/> when stored as is.</summary>
    public long OriginalLength { get; }

    public override string ToString() => Name;
}
