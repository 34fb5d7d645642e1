namespace Runtime;

/// <summary>One "version.json": the application and resource versions, two thresholds, and the set's files.</summary>
public class VersionInfoObj
{
    public string appVer = string.Empty;
    public string resVer = string.Empty;
    public string lowestResVer = string.Empty;
    public string sentientResVer = string.Empty;
    public List<AssetObj> assets = [];
}
