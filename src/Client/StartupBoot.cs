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

    /// <summary>Starts the in-process resource server unless the options name one; null when none was started.</summary>
    public static ResourceServer? StartLocalServer(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ServerUrl is not null)
        {
            return null;
        }

        var tree = Path.Combine(AppContext.BaseDirectory, ServerTreeFolder);
        var local = ResourceServer.StartAsync(new ServerOptions
        {
            Root = tree,
            Port = LocalServerPort,
            BootEventLogPath = Path.Combine(Application.persistentDataPath, "boot-events.jsonl"),
        }).GetAwaiter().GetResult();
        Log.Info("Resource server for the start-up runs at " + local.BaseUrl + " over " + tree);
        return local;
    }

    /// <summary>The start-up's hooks on top of <paramref name="shell"/>: where boot events go and what the configuration is.</summary>
    public static ShellStartupOptions Configure(ShellStartupOptions shell, ClientOptions options, string serverUrl)
    {
        ArgumentNullException.ThrowIfNull(shell);
        ArgumentNullException.ThrowIfNull(options);
        var url = serverUrl.TrimEnd('/');
        shell = shell with
        {
            BootReportUrl = options.BootReportUrl ?? url + ResUpgrade.ReportBootUpPath,
            BootReportKey = options.BootReportKey ?? shell.BootReportKey,
        };

        // Read once, so a missing or unreadable file stops the start here rather than inside the flow.
        var appConfig = options.AppConfigPath is { } appConfigPath ? File.ReadAllText(appConfigPath) : null;
        var explicitServer = options.ServerUrl is not null;
        if (!explicitServer && !options.NoUpdate && appConfig is null)
        {
            return shell;
        }

        // The packaged record names the local server; an explicit one replaces it for the configuration request
        // and the first download attempt (the remote configuration then lists its own servers).
        return shell with
        {
            ConfigurationOverride = config =>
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
            },
        };
    }

    public static void Start() => SceneManager.LoadScene(LPControl.SplashScene);
}
