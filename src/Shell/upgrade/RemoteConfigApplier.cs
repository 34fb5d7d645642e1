/*
 * Copies the sections of an already parsed remote configuration into shared state:
 * AppConfiguration, PlayerPrefs, LocalizationManager and VersionManager. Apply runs the sections
 * in a fixed order, because the status found under "apps" picks the entry read under "servers". A
 * missing section is logged and skipped, while a required value missing inside a present section
 * throws InvalidDataException. Nothing is rolled back on a throw, so sections handled earlier stay
 * applied and later ones are not reached.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix;

namespace Runtime;

/// <summary>Writes a parsed remote configuration into the process's configuration, version and language state.</summary>
internal static class RemoteConfigApplier
{
    public static void Apply(JsonObject root, string appId, int buildId)
    {
        var status = ApplyApps(root, appId, buildId);
        ApplyServers(root, status);
        // JSON keys are matched by exact case, so the lowered name is what "langs" and "version"
        // must use as their platform key.
        var platform = (ResourceModule.GetPlatformName() ?? string.Empty).ToLowerInvariant();
        ApplyLangs(root, platform);
        ApplyVersion(root, platform);
        ApplyContent(root);
    }

    /// <summary>
    /// Returns the status that selects the server entry. It falls back to "production" when the
    /// apps section, this app or a usable build is missing. The two URLs are stored before the
    /// build lookup, so they take effect even when no build matches.
    /// </summary>
    private static string ApplyApps(JsonObject root, string appId, int buildId)
    {
        const string DefaultStatus = "production";
        var config = AppConfiguration.Instance;
        if (root["apps"] is not JsonObject apps)
        {
            Log.Error("remote config haven't [apps] field.");
            return DefaultStatus;
        }

        if (apps[appId] is not JsonObject app)
        {
            Log.Error("Remote config [apps] haven't appid:" + appId + " 无法获取远端跳转商店，SDK模式，开启升级，沙河充值，是否上报在线时长配置");
            return DefaultStatus;
        }

        if (app["store_url"] is { } store)
        {
            config.Remote.StoreUrl = store.GetValue<string>();
        }

        if (app["facebook_url"] is { } facebook)
        {
            config.Remote.FacebookUrl = facebook.GetValue<string>();
        }

        var build = FindBuild(app, buildId);
        if (build is null)
        {
            Log.Error("远端配置异常，没有找到对应[buildId]的配置，默认至少应当有[1]");
            return DefaultStatus;
        }

        // A build that is found must carry a status; only a missing build gets the default.
        var status = Required(build, "status", "apps." + appId + ".build").GetValue<string>();
        config.Remote.AppStatus = status;
        Log.Info("app status:" + status);
        var current = config.Current;
        // An absent flag leaves the current setting as it was, so the log line after it shows the
        // value in force, not necessarily one the server sent.
        if (Flag(build, "is_open_upgrade") is { } upgrade)
        {
            current.IsOpenUpgrade = upgrade;
        }

        Log.Info("isOpenUpgrade:" + TrueFalse(current.IsOpenUpgrade));
        if (Flag(build, "is_open_sdk") is { } sdk)
        {
            current.IsSDK = sdk;
        }

        Log.Info("isSDK:" + TrueFalse(current.IsSDK));
        if (Flag(build, "is_open_sandbox") is { } sandbox)
        {
            current.IsSandBox = sandbox;
        }

        Log.Info("isSandBox:" + TrueFalse(current.IsSandBox));
        // Unlike the other flags, an absent one here means true. The result is saved in
        // PlayerPrefs as 1 or 0, where ReportBootUpEvent reads it, also on later starts.
        var report = Flag(build, "is_open_report") ?? true;
        PlayerPrefs.SetInt(ResUpgrade.ReportBootUpEvent_SwitchKey, report ? 1 : 0);
        PlayerPrefs.Save();
        Log.Info("isOpenReport:" + TrueFalse(report));
        if (Flag(build, "is_open_video") is { } video)
        {
            current.IsVideo = video;
        }

        return status;
    }

    // A build the service does not list yet uses the newest listed build below it.
    private static JsonObject? FindBuild(JsonObject app, int buildId)
    {
        // With builds "1" and "5" listed, buildId 7 tries 7 and 6 and returns 5. An entry that is
        // not an object is passed over, and a negative buildId finds nothing.
        for (var id = buildId; id >= 0; id--)
        {
            if (app[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] is JsonObject build)
            {
                if (id != buildId)
                {
                    Log.Info("Find Compatible Build:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                return build;
            }
        }

        return null;
    }

    private static void ApplyServers(JsonObject root, string status)
    {
        if (root["servers"] is not JsonObject servers)
        {
            Log.Error("remote config haven't [servers] field.");
            return;
        }

        // A status with no server entry leaves the present URL and host lists untouched.
        if (servers[status] is not JsonObject server)
        {
            return;
        }

        var config = AppConfiguration.Instance;
        // Read before the list is cleared, so a missing res_url throws while the old URLs are
        // still in place.
        var resUrl = Required(server, "res_url", "servers." + status).GetValue<string>();
        var list = config.Current.upgradeUrlList;
        list.Clear();
        list.Add(resUrl);
        // The list was just rebuilt, so the index goes back to the primary URL; a failed download
        // attempt moves it on to the backup.
        config.Current.selectUpgradeUrlIndex = 0;
        config.Remote.ResUrl = resUrl;
        if (server["res_url_backup"] is { } backup)
        {
            list.Add(backup.GetValue<string>());
        }

        if (server["login_hosts"] is { } hosts)
        {
            // The type check comes before the clear, so a wrong type cannot empty the host list.
            var array = hosts as JsonArray ?? throw new InvalidDataException("remote config: \"servers." + status + ".login_hosts\" must be an array.");
            config.Remote.loginHostList.Clear();
            foreach (var host in array)
            {
                // Strings are added without quotes, other values as their JSON text: "a" gives a,
                // 12 gives 12, and a JSON null gives the word null.
                config.Remote.loginHostList.Add(host is JsonValue v && v.TryGetValue<string>(out var text) ? text : host?.ToJsonString() ?? "null");
            }

            Log.Info("loginHostList:" + array.ToJsonString());
        }
    }

    private static void ApplyLangs(JsonObject root, string platform)
    {
        if (root["langs"] is not JsonObject langs)
        {
            Log.Error("remote config haven't [langs] field.");
            return;
        }

        // A platform without an entry passes the text "null" on to SetLanguageInfo instead of
        // skipping the call.
        var info = langs[platform]?.ToJsonString() ?? "null";
        LocalizationManager.Instance.SetLanguageInfo(info);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "platform:{0}, languageInfo:{1}", platform, info));
    }

    private static void ApplyVersion(JsonObject root, string platform)
    {
        if (root["version"] is not JsonObject version)
        {
            Log.Error("remote config haven't [version] field.");
            return;
        }

        // Once the version section exists, it must have an entry for this platform, or this
        // throws.
        var json = Required(version, platform, "version").ToJsonString();
        VersionManager.SetRemoteVersionInfoJsonStr(json);
        // MadeUpPack puts this prefix in front of the pack name, so names built after this point
        // start with the resource version.
        VersionManager.prefix = string.Empty;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "remoteVersionInfo:{0}", json));
    }

    private static void ApplyContent(JsonObject root)
    {
        if (root["content"] is not JsonObject content)
        {
            Log.Info("remote config haven't [content].");
            return;
        }

        var current = LocalizationManager.Instance.CurrentLanguage;
        // Tries the current language, then zh_CN for zh_TW only, then en. The fallback works on
        // whole entries: one that exists but lacks updateText throws below.
        JsonNode? chosen = content[current];
        if (chosen is null && string.Equals(current, nameof(Language.zh_TW), StringComparison.Ordinal))
        {
            chosen = content[nameof(Language.zh_CN)];
        }

        chosen ??= content[nameof(Language.en)];
        if (chosen is null)
        {
            VersionManager.SetVersionUpdateContent("update content is empty!");
            return;
        }

        VersionManager.SetVersionUpdateContent(Required(chosen, "updateText", "content").GetValue<string>());
    }

    /// <summary>
    /// The indexer returns null both for an absent key and for a JSON null, so both count as
    /// missing. The where text only builds the path shown in the error.
    /// </summary>
    private static JsonNode Required(JsonNode parent, string key, string where) =>
        (parent as JsonObject ?? throw new InvalidDataException("remote config: \"" + where + "\" must be an object."))[key]
        ?? throw new InvalidDataException("remote config: \"" + where + "." + key + "\" is missing.");

    /// <summary>
    /// Null means absent or JSON null. A value that is not a JSON boolean, such as 1 or "true",
    /// makes GetValue throw.
    /// </summary>
    private static bool? Flag(JsonObject build, string key) => build[key] is { } node ? node.GetValue<bool>() : null;

    private static string TrueFalse(bool value) => value ? "True" : "False";
}
