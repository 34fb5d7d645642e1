namespace Runtime;

/// <summary>The remote files that are new or changed against the local version file, with their total size.</summary>
public class DiffrenceAssets
{
    public List<AssetObj> assets = [];
    public Dictionary<string, bool> assetDic = new(StringComparer.Ordinal);

    /// <summary>The total as text, for example "3MB" or "512KB"; empty when nothing changed.</summary>
    public string size = string.Empty;

    public float kb { get; set; }

    public float mb { get; set; }
}
