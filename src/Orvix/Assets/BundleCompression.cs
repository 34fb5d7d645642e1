namespace Orvix.Assets;

/// <summary>How the stored bytes of a bundle entry are compressed. Stored in bundle files: only add.</summary>
public enum BundleCompression : byte
{
    /// <summary>Stored as is; reading such an entry is a slice of the bundle's bytes, without a copy.</summary>
    None = 0,

    /// <summary>Raw deflate (RFC 1951).</summary>
    Deflate = 1,

    /// <summary>Brotli (RFC 7932): smaller than deflate for text, slower to write.</summary>
    Brotli = 2,
}
