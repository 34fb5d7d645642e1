using Orvix.Server;
using Runtime;

namespace Orvix.Client;

/// <summary>
/// The client's real start: the "Splash" scene, the orientation check and the "Upgrade" scene, against a resource
/// server. Without <c>--server</c> the server runs in this process over the server tree built beside the client,
/// and the packaged record is pointed at wherever it listens.
/// </summary>
internal static class StartupBoot
{
    public const string Name = "start";
    public const string ServerTreeFolder = "ServerTree";
    public const int LocalServerPort = 8080;

    /// <summary>
    /// The link of a run against the built-in server: a 3G phone on a fair day, 2.4 Mbit/s down and 1 Mbit/s up
    /// (between the emulator's umts and hsdpa). Loopback carries the sample's 600 KB pack in a few milliseconds, so
    /// the update screen would only flash; at this rate its bar and speed line show for about two seconds.
    /// </summary>
    public static readonly Orvix.Net.NetworkProfile BuiltInServerLink = Orvix.Net.NetworkProfile.Parse("1000:2400");

    /// <summary>
    /// Starts the in-process resource server unless the options name one or start none (<c>--no-update</c>); null
    /// when none was started. It listens on <c>--port</c>, else on <see cref="LocalServerPort"/> or, when another
    /// program holds that, on any free port.
    /// </summary>
    public static ResourceServer? StartLocalServer(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ServerUrl is not null || options.NoUpdate)
        {
            return null;
        }

        var tree = Path.Combine(AppContext.BaseDirectory, ServerTreeFolder);
        if (!File.Exists(Path.Combine(tree, "version")))
        {
            throw new StartupException("the server tree " + tree + " holds no remote configuration \"version\"; build the client again", 1);
        }

        var local = StartLocalServer(tree, Path.Combine(Application.persistentDataPath, "boot-events.jsonl"),
            options.Port ?? LocalServerPort, anyPortWhenTaken: options.Port is null);
        Log.Info("Resource server for the start-up runs at " + local.BaseUrl + " over " + tree);
        return local;
    }

    /// <summary>Serves <paramref name="tree"/> on loopback at <paramref name="port"/>, or any free port when that is taken and allowed.</summary>
    internal static ResourceServer StartLocalServer(string tree, string bootEventLog, int port, bool anyPortWhenTaken)
    {
        try
        {
            return Start(port);
        }
        catch (IOException ex) when (anyPortWhenTaken)
        {
            Log.Info("Port " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is taken (" + ex.Message
                + "); the resource server takes a free one");
            return Start(0);
        }
        catch (IOException ex)
        {
            throw new StartupException("the built-in server cannot listen on port "
                + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + ex.Message, 1);
        }

        ResourceServer Start(int on) => ResourceServer.StartAsync(new ServerOptions
        {
            Root = tree,
            Port = on,
            BootEventLogPath = bootEventLog,
            TableLog = Log.Info,
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The start-up's hooks on top of <paramref name="shell"/>: where boot events go and what the configuration is.
    /// <paramref name="serverUrl"/> is the server the update comes from (null with <c>--no-update</c>, when boot events go
    /// nowhere unless <c>--boot-report</c> names an endpoint);
    /// <paramref name="appConfig"/> the text of <c>--app-config</c>, already checked.
    /// </summary>
    public static ShellStartupOptions Configure(ShellStartupOptions shell, ClientOptions options, string? serverUrl, string? appConfig)
    {
        ArgumentNullException.ThrowIfNull(shell);
        ArgumentNullException.ThrowIfNull(options);
        var url = serverUrl?.TrimEnd('/');
        if (url is null && options.BootReportUrl is null)
        {
            Log.Info("Boot events are not sent: --no-update starts no server to take them (--boot-report URL names an endpoint)");
        }

        shell = shell with
        {
            // Without a server the packaged endpoint is the operator's, which a desktop run cannot reach: every event
            // would only log a refused connection.
            BootReportUrl = options.BootReportUrl ?? (url is null ? string.Empty : url + ResUpgrade.ReportBootUpPath),
            BootReportKey = options.BootReportKey ?? shell.BootReportKey,
        };

        // The packaged record names the built-in server's usual address; the server actually used replaces it for
        // the configuration request and the downloads. A remote configuration that lists resource servers for the
        // record's status then sends the downloads there, as the configuration service of a real release does.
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

                if (url is null)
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

    /// <summary>Reads and checks <c>--app-config</c> before anything starts, so a bad file ends the start with its reason.</summary>
    public static string? ReadAppConfig(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.AppConfigPath is not { } path)
        {
            return null;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupException("cannot read --app-config " + path + ": " + ex.Message, 2);
        }

        var logging = Log.Enabled;
        Log.Enabled = false;
        try
        {
            AppConfiguration.Instance.LoadFromText(text, hasAppStoreMarker: false);
        }
        catch (InvalidDataException ex)
        {
            throw new StartupException("--app-config " + path + ": " + ex.Message, 2);
        }
        finally
        {
            AppConfiguration.Instance.ResetData();
            Log.Enabled = logging;
        }

        return text;
    }

    public static void Start() => SceneManager.LoadScene(LPControl.SplashScene);
}
