namespace Runtime;

/// <summary>All records of "appconfig.json" by name, in file order, and the one in use.</summary>
public class AppConfigRoot
{
    public int selectConfigIndex;

    public AppConfigData? CurrentData { get; set; }

    // Dictionary keeps insertion order as long as nothing is removed, and records are only ever added or all cleared.
    public Dictionary<string, AppConfigData> configs = new(StringComparer.Ordinal);
}
