namespace Runtime;

/// <summary>One file of a resource set; a <see cref="crc"/> of 0 means the file is not verified.</summary>
public class AssetObj
{
    public string name = string.Empty;
    public uint crc;
    public long size;

    /// <summary>The file's SHA-256 as lowercase hex; empty when the record does not carry one.</summary>
    public string sha256 = string.Empty;
}
