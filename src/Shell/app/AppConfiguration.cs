namespace Runtime;

/// <summary>
/// The packaged "appconfig.json" and, beside it, what the remote configuration says. Nothing is written back: changes
/// made at run time live in memory until the next <see cref="Load"/>.
/// </summary>
public partial class AppConfiguration : Pattern.Singleton<AppConfiguration>
{
    public const string FileName = "appconfig.json";

    /// <summary>Where the Facebook login bridge sends users who lack the app, unless "appconfig.json" says otherwise.</summary>
    public const string DefaultFacebookUrl = "https://play.google.com/store/apps/details?id=com.facebook.katana";

    public bool isAppleStore;

    private AppConfigRoot appConfigRoot = new();
    private AppRemoteConfiguration remote = new();
    private string appStatus = "development";

    private AppConfiguration()
    {
    }

    /// <summary>The marker file whose presence switches the remote configuration on.</summary>
    public static string remoteOpenPath => ResourceModule.GetPersistentDataPath().TrimEnd('/') + "/remoteOpen";

    public AppConfigRoot Root => appConfigRoot;

    public AppConfigData Current =>
        appConfigRoot.CurrentData ?? throw new InvalidOperationException(
            $"{FileName} has not been loaded: call AppConfiguration.Load() first.");

    public AppRemoteConfiguration Remote => remote;

    public bool IsLocalProduction => string.Equals(appStatus, "production", StringComparison.Ordinal);

    public bool IsLocalInternal => string.Equals(appStatus, "internal", StringComparison.Ordinal);

    public bool IsLocalDevelopment => string.Equals(appStatus, "development", StringComparison.Ordinal);

    public bool IsSDK => Current.isSdk;

    public bool IsAppleStore() => isAppleStore;

    /// <summary>Nothing is ever written back to the packaged file.</summary>
    public void Save()
    {
    }

    public string GetServerInfo()
    {
        var current = Current;
        var list = current.ServerList;
        if (current.selectServerIndex < 0 || current.selectServerIndex >= list.Count)
        {
            throw new InvalidOperationException(
                $"{FileName}: \"select_server_index\" {current.selectServerIndex} of record \"{current.Name}\" " +
                $"is outside its \"server_list\" of {list.Count} entries.");
        }

        return list[current.selectServerIndex].Replace('\\', '/');
    }

    public string GetUpgradeUrl()
    {
        var current = Current;
        var list = current.UpgradeUrlList;
        if (list.Count == 0)
        {
            return string.Empty;
        }

        if (current.selectUpgradeUrlIndex < 0 || current.selectUpgradeUrlIndex >= list.Count)
        {
            throw new InvalidOperationException(
                $"{FileName}: \"select_upgrade_url_index\" {current.selectUpgradeUrlIndex} of record " +
                $"\"{current.Name}\" is outside its \"upgrade_url_list\" of {list.Count} entries.");
        }

        return list[current.selectUpgradeUrlIndex].Replace('\\', '/');
    }

    public List<string> GetServerList() => Current.ServerList;

    /// <summary>Makes the named record current; an unknown name changes nothing and returns null.</summary>
    public AppConfigData? Select(string name)
    {
        if (!appConfigRoot.configs.TryGetValue(name, out var data))
        {
            return null;
        }

        appConfigRoot.selectConfigIndex = appConfigRoot.configs.Keys.ToList().IndexOf(name);
        appConfigRoot.CurrentData = data;
        return data;
    }

    /// <summary>Forgets the records and the remote values before the application starts over from its splash scene.</summary>
    public void ResetData()
    {
        appConfigRoot = new AppConfigRoot();
        remote = new AppRemoteConfiguration();
        appStatus = "development";
        VersionManager.ResetData();
    }
}
