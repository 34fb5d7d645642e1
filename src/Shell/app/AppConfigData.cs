/*
 * Holds one record as typed fields and converts it from and to JSON. FromJson starts with a new
 * record and overwrites the defaults with the values it finds, and ToJson writes the fields back
 * under the same keys. Some properties return something other than their field: the load mode is
 * fixed, the remote switch also looks for a marker file, and the lists are rewritten when read.
 * Code that needs the stored value, as ToJson does, must use the field.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>One named configuration record of "appconfig.json" (for example one per server environment).</summary>
public class AppConfigData
{
    internal string name = string.Empty;
    /// <summary>
    /// Kept as text; a record without an "appid" keeps this "0".
    /// </summary>
    internal string appId = "0";
    internal string appIdentifier = string.Empty;
    internal int buildId;
    internal int buildNumber;
    internal bool isSdk;
    internal bool isOpenUpgrade;
    /// <summary>
    /// Position in serverList. FromJson stores it without comparing it with the length of the list,
    /// and the same goes for the upgrade index below.
    /// </summary>
    public int selectServerIndex;
    public int selectUpgradeUrlIndex;
    internal ResLoadMode resLoadMode = ResLoadMode.Local;
    internal string resVersion = string.Empty;
    internal string lowestResVer = string.Empty;
    internal List<string> serverList = [];
    internal List<string> upgradeUrlList = [];
    internal bool isSandBox;
    internal bool isVideo;
    internal bool useRemoteConfig;
    internal string sentientResVer = string.Empty;

    public string Name => name;

    public string AppID { get => appId; set => appId = value; }

    public string AppIdentifier { get => appIdentifier; set => appIdentifier = value; }

    public int BuildID { get => buildId; set => buildId = value; }

    public int BuildNumber { get => buildNumber; set => buildNumber = value; }

    public bool IsSDK { get => isSdk; set => isSdk = value; }

    public bool IsOpenUpgrade { get => isOpenUpgrade; set => isOpenUpgrade = value; }

    /// <summary>Everything loads from resource bundles; the stored mode is kept only so the record writes back unchanged.</summary>
    public ResLoadMode ResourceLoadMode => ResLoadMode.AssetBundle;

    public string ResVersion { get => resVersion; set => resVersion = value; }

    public string LowestResVer { get => lowestResVer; set => lowestResVer = value; }

    public string SentientResVer { get => sentientResVer; set => sentientResVer = value; }

    public bool IsSandBox { get => isSandBox; set => isSandBox = value; }

    public bool IsVideo { get => isVideo; set => isVideo = value; }

    /// <summary>A "remoteOpen" marker file in persistent storage turns the remote configuration on for testers.</summary>
    public bool UseRemoteConfig
    {
        // The file is looked for on each read, so adding or removing it takes effect without a
        // reload. While it exists the result is true even after the setter stored false, and the
        // field itself stays unchanged.
        get => File.Exists(AppConfiguration.remoteOpenPath) || useRemoteConfig;
        set => useRemoteConfig = value;
    }

    /// <summary>
    /// The stored list, with every "/" rewritten to "\" in place. Scripts written against this record expect that form;
    /// the selected-entry accessors of <see cref="AppConfiguration"/> turn it back into a URL.
    /// </summary>
    public List<string> ServerList => Backslashed(serverList);

    /// <inheritdoc cref="ServerList"/>
    public List<string> UpgradeUrlList => Backslashed(upgradeUrlList);

    /// <summary>
    /// Returns the number after the increase: 41 stored gives 42 and leaves 42 in the field.
    /// </summary>
    public int IncrementBuildNumber() => ++buildNumber;

    public int IncrementBuildID() => ++buildId;

    public int DecrementBuildNumber() => Math.Max(0, --buildNumber);

    public int DecrementBuildID() => Math.Max(0, --buildId);

    /// <summary>Builds a record from one element of "configs"; <paramref name="where"/> names it in errors.</summary>
    public static AppConfigData FromJson(JsonObject json, string file, string where)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Builds the path shown in error messages: with "configs[2]" as the prefix, "appid"
        // becomes "configs[2].appid".
        string K(string key) => $"{where}.{key}";
        var data = new AppConfigData();
        // A null from the reader means there is no value to take, so the default set by the field
        // initializer stays. The lines below follow the same pattern, which means a new field
        // needs a sensible initializer as well as a line here and in ToJson.
        data.name = ConfigJson.ReadString(json, "name", file, K("name")) ?? data.name;
        data.appId = ConfigJson.ReadString(json, "appid", file, K("appid")) ?? data.appId;
        data.appIdentifier = ConfigJson.ReadString(json, "app_identifier", file, K("app_identifier")) ?? data.appIdentifier;
        data.buildId = ConfigJson.ReadInt(json, "build_id", file, K("build_id")) ?? data.buildId;
        data.buildNumber = ConfigJson.ReadInt(json, "build_number", file, K("build_number")) ?? data.buildNumber;
        data.isSdk = ConfigJson.ReadBool(json, "issdk", file, K("issdk")) ?? data.isSdk;
        data.isOpenUpgrade = ConfigJson.ReadBool(json, "is_open_upgrade", file, K("is_open_upgrade")) ?? data.isOpenUpgrade;
        data.selectServerIndex = ConfigJson.ReadInt(json, "select_server_index", file, K("select_server_index")) ?? 0;
        data.selectUpgradeUrlIndex = ConfigJson.ReadInt(json, "select_upgrade_url_index", file, K("select_upgrade_url_index")) ?? 0;
        // The cast does not check that the number is a defined mode, so an unknown one is kept and
        // ToJson writes the same number back.
        data.resLoadMode = (ResLoadMode)(ConfigJson.ReadInt(json, "res_load_mode", file, K("res_load_mode")) ?? (int)data.resLoadMode);
        data.resVersion = ConfigJson.ReadString(json, "res_version", file, K("res_version")) ?? data.resVersion;
        // The key and the field have different names here; ToJson must use "min_version" as well
        // for the value to survive a round trip.
        data.lowestResVer = ConfigJson.ReadString(json, "min_version", file, K("min_version")) ?? data.lowestResVer;
        // Without the key the record keeps its empty list, so later loops over it need no null
        // check.
        data.serverList = ConfigJson.ReadStringList(json, "server_list", file, K("server_list")) ?? data.serverList;
        data.upgradeUrlList = ConfigJson.ReadStringList(json, "upgrade_url_list", file, K("upgrade_url_list")) ?? data.upgradeUrlList;
        data.isSandBox = ConfigJson.ReadBool(json, "is_sandbox", file, K("is_sandbox")) ?? data.isSandBox;
        data.isVideo = ConfigJson.ReadBool(json, "is_video", file, K("is_video")) ?? data.isVideo;
        data.useRemoteConfig = ConfigJson.ReadBool(json, "use_remote_config", file, K("use_remote_config")) ?? data.useRemoteConfig;
        data.sentientResVer = ConfigJson.ReadString(json, "sentient_res_version", file, K("sentient_res_version")) ?? data.sentientResVer;
        return data;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining text into the
        // buffer; reading the buffer before that could return incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("appid", appId);
            w.WriteNumber("build_id", buildId);
            w.WriteNumber("build_number", buildNumber);
            w.WriteBoolean("issdk", isSdk);
            w.WriteBoolean("is_open_upgrade", isOpenUpgrade);
            w.WriteNumber("select_server_index", selectServerIndex);
            w.WriteNumber("select_upgrade_url_index", selectUpgradeUrlIndex);
            // Writes the stored field, not ResourceLoadMode, which would replace whatever was
            // loaded with AssetBundle.
            w.WriteNumber("res_load_mode", (int)resLoadMode);
            w.WriteString("res_version", resVersion);
            w.WriteString("min_version", lowestResVer);
            w.WriteBoolean("is_sandbox", isSandBox);
            w.WriteBoolean("is_video", isVideo);
            // Writes the field, so a marker file on this device does not end up in the saved
            // record.
            w.WriteBoolean("use_remote_config", useRemoteConfig);
            w.WriteString("app_identifier", appIdentifier);
            w.WriteString("sentient_res_version", sentientResVer);
            // Takes the lists straight from the fields, because reading ServerList or
            // UpgradeUrlList would rewrite their entries as a side effect of saving.
            WriteList(w, "server_list", serverList);
            WriteList(w, "upgrade_url_list", upgradeUrlList);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteList(Utf8JsonWriter w, string key, List<string> list)
    {
        // An empty list still produces an empty array, so the key is present in the output.
        w.WriteStartArray(key);
        foreach (var item in list)
        {
            w.WriteStringValue(item);
        }

        w.WriteEndArray();
    }

    private static List<string> Backslashed(List<string> list)
    {
        // Replaces entries by index in the record's own list and returns that same list, so
        // changes made by a caller reach the record and a later ToJson writes the new form. "a/b"
        // becomes "a\b"; a second pass finds no "/" and changes nothing.
        for (var i = 0; i < list.Count; i++)
        {
            list[i] = list[i].Replace('/', '\\');
        }

        return list;
    }
}
