using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// The configuration service's answer, served at "{server}/version": per application its store pages and builds,
/// per status the resource servers and login hosts, and per platform the language information and the remote
/// version record.
/// </summary>
public static class RemoteConfiguration
{
    private static readonly JsonSerializerOptions Write = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The configuration's text. Without <paramref name="resUrl"/> it lists no servers, so a client keeps the
    /// resource servers of its own record, which point at the server it asked for the configuration: one tree then
    /// serves from any address.
    /// </summary>
    public static string Build(ReleaseDescription release, string platform, VersionInfoObj remoteVersion, string? resUrl, string? resUrlBackup)
    {
        var apps = new JsonObject();
        var statuses = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (appId, node) in release.Apps)
        {
            var source = node as JsonObject ?? throw new PackException($"{ReleaseDescription.FileName}: key \"apps.{appId}\" must be an object.");
            var app = new JsonObject();
            foreach (var field in new[] { "store_url", "facebook_url" })
            {
                if (source[field] is { } value)
                {
                    app[field] = value.DeepClone();
                }
            }

            // The service keys builds by their number directly in the application object.
            if (source["builds"] is JsonObject builds)
            {
                foreach (var (build, settings) in builds)
                {
                    if (!int.TryParse(build, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)
                        || settings is not JsonObject buildObject || buildObject["status"] is not JsonValue)
                    {
                        throw new PackException(
                            $"{ReleaseDescription.FileName}: key \"apps.{appId}.builds.{build}\" must be a build number with an object holding \"status\".");
                    }

                    app[build] = settings.DeepClone();
                    statuses.Add(buildObject["status"]!.ToString());
                }
            }

            apps[appId] = app;
        }

        var servers = new JsonObject();
        if (resUrl is null)
        {
            // A server entry must name its resource server, so without one the login hosts would have nowhere to go.
            if (release.Servers.Count > 0)
            {
                throw new PackException($"{ReleaseDescription.FileName}: key \"servers\" needs a resource server: set \"res_url\" or pass --res-url.");
            }
        }
        else
        {
            // Every status a build has gets the resource servers, whether or not release.json lists its login hosts.
            foreach (var status in statuses.Union(release.Servers.Select(s => s.Key), StringComparer.Ordinal))
            {
                var server = new JsonObject { ["res_url"] = resUrl };
                if (resUrlBackup is not null)
                {
                    server["res_url_backup"] = resUrlBackup;
                }

                if (release.Servers[status] is JsonObject source && source["login_hosts"] is JsonArray hosts)
                {
                    server["login_hosts"] = hosts.DeepClone();
                }

                servers[status] = server;
            }
        }

        var key = platform.ToLowerInvariant();
        var root = new JsonObject
        {
            ["apps"] = apps,
            ["servers"] = servers,
            ["langs"] = new JsonObject { [key] = release.Langs?.DeepClone() },
            ["version"] = new JsonObject { [key] = JsonNode.Parse(VersionFile.ToJson(remoteVersion)) },
        };
        if (release.Content is not null)
        {
            root["content"] = release.Content.DeepClone();
        }

        return root.ToJsonString(Write) + "\n";
    }
}
