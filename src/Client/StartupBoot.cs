using Orvix.Assets;
using Orvix.Server;
using Runtime;

namespace Orvix.Client;

/// <summary>
/// The client's real start: the "Splash" scene, the orientation check and the "Upgrade" scene, against a resource
/// server. Without <c>--server</c> the server runs in this process over the server tree built beside the client,
/// on the address the packaged configuration and the tree's remote configuration name.
/// </summary>
internal static class StartupBoot
{
    public const string Name = "start";
    public const string ServerTreeFolder = "ServerTree";
    public const int LocalServerPort = 8080;
    private const string SceneFolder = "Scenes/";

    /// <summary>Readies the engine for the start-up scenes; returns the in-process server to dispose, if one runs.</summary>
    public static ResourceServer? Prepare(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Reset)
        {
            ResetPersistentData();
        }

        SceneManager.SceneResolver = SceneFromLayout;
        ResourceServer? local = null;
        var server = options.ServerUrl;
        if (server is null)
        {
            var tree = Path.Combine(AppContext.BaseDirectory, ServerTreeFolder);
            local = ResourceServer.StartAsync(new ServerOptions
            {
                Root = tree,
                Port = LocalServerPort,
                BootEventLogPath = Path.Combine(Application.persistentDataPath, "boot-events.jsonl"),
            }).GetAwaiter().GetResult();
            server = local.BaseUrl;
            Log.Info("Resource server for the start-up runs at " + server + " over " + tree);
        }

        var url = server.TrimEnd('/');
        ResUpgrade.ReportBootUpUrl = options.BootReportUrl ?? url + ResUpgrade.ReportBootUpPath;
        if (options.BootReportKey is { } key)
        {
            ResUpgrade.ReportBootUpUrl_Key = key;
        }

        // Read once, so a missing or unreadable file stops the start here rather than inside the flow.
        var appConfig = options.AppConfigPath is { } appConfigPath ? File.ReadAllText(appConfigPath) : null;
        var explicitServer = options.ServerUrl is not null;
        if (explicitServer || options.NoUpdate || appConfig is not null)
        {
            // The packaged record names the local server; an explicit one replaces it for the configuration
            // request and the first download attempt (the remote configuration then lists its own servers).
            ResUpgrade.ConfigurationOverride = config =>
            {
                if (appConfig is not null)
                {
                    config.LoadFromText(appConfig, config.isAppleStore);
                }

                if (options.NoUpdate)
                {
                    config.Current.IsOpenUpgrade = false;
                }

                if (!explicitServer)
                {
                    return;
                }

                config.Current.ServerList.Clear();
                config.Current.ServerList.Add(url);
                config.Current.selectServerIndex = 0;
                config.Current.UpgradeUrlList.Clear();
                config.Current.UpgradeUrlList.Add(url);
                config.Current.selectUpgradeUrlIndex = 0;
            };
        }

        SceneManager.LoadScene(LPControl.SplashScene);
        return local;
    }

    private static Action<Scene>? SceneFromLayout(string name) =>
        Resources.Load<TextAsset>(SceneFolder + name) is { } layout
            ? _ => LayoutSerializer.Load(layout.text, SceneFolder + name)
            : null;

    private static void ResetPersistentData()
    {
        var root = Application.persistentDataPath;
        if (Directory.Exists(root))
        {
            foreach (var directory in Directory.GetDirectories(root))
            {
                Directory.Delete(directory, recursive: true);
            }

            foreach (var file in Directory.GetFiles(root))
            {
                File.Delete(file);
            }
        }

        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Log.Info("Persistent data cleared: " + root);
    }
}
