/*
 * Fills the configuration root from the packaged JSON and picks the record in use. Load fetches
 * the text and the store marker and passes both to LoadFromText, which clears the old records,
 * parses the new ones, selects one by its index and takes the status from its name. A fault throws
 * at the point where it is found and earlier changes are not rolled back, so the configuration may
 * be used just after a call that returned normally.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Assets;

namespace Runtime;

public partial class AppConfiguration
{
    /// <summary>Loads the packaged "appconfig.json"; the shell cannot start without a valid one, so any fault throws.</summary>
    public void Load()
    {
        // Packaged resources are addressed without their extension. The text is parsed once, so it is not kept loaded.
        var asset = Resources.Load<TextAsset>(Path.GetFileNameWithoutExtension(FileName));
        var text = asset?.text;
        if (asset is not null)
        {
            Resources.UnloadAsset(asset);
        }

        // Just the presence of the "appstore" resource counts; its content is not read.
        LoadFromText(text, Resources.Load("appstore") is not null);
    }

    /// <summary>Loads records from <paramref name="text"/> (null when the file is missing).</summary>
    public void LoadFromText(string? text, bool hasAppStoreMarker)
    {
        // Reset before the null check, so a missing file does not leave the records or the URL of
        // an earlier load behind.
        appConfigRoot.configs.Clear();
        remote.FacebookUrl = DefaultFacebookUrl;
        if (text is null)
        {
            throw new FileNotFoundException($"{FileName} is missing from the packaged resources.", FileName);
        }

        JsonObject root;
        try
        {
            // An array, a plain value or a JSON null fails the cast and gets this message. The
            // catch below takes just JsonException, so this exception passes through unwrapped.
            root = JsonNode.Parse(text) as JsonObject
                ?? throw new InvalidDataException($"{FileName}: the document must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName}: not valid JSON ({e.Message}).", e);
        }

        if (ConfigJson.ReadString(root, "facebook_url", FileName, "facebook_url") is { } facebook)
        {
            remote.FacebookUrl = facebook;
        }

        if (!root.TryGetPropertyValue("configs", out var configsNode) || configsNode is not JsonArray configs)
        {
            // The node is null both when the key is absent and when it is an explicit null, so
            // ContainsKey tells them apart for the message.
            throw configsNode is null && !root.ContainsKey("configs")
                ? new InvalidDataException($"{FileName}: key \"configs\" is missing.")
                : ConfigJson.TypeError(FileName, "configs", "an array of records", configsNode);
        }

        for (var i = 0; i < configs.Count; i++)
        {
            var where = $"configs[{i}]";
            var element = configs[i] as JsonObject ?? throw ConfigJson.TypeError(FileName, where, "an object", configs[i]);
            var data = AppConfigData.FromJson(element, FileName, where);
            // Refusing duplicates also keeps the positions aligned: key number i belongs to
            // configs[i], which the "select" index relies on.
            if (!appConfigRoot.configs.TryAdd(data.Name, data))
            {
                throw new InvalidDataException($"{FileName}: key \"{where}.name\": a second record is named \"{data.Name}\".");
            }
        }

        // Without "select" the first record is used. With three records 0 to 2 are valid and 3
        // throws; an empty "configs" throws for any index.
        appConfigRoot.selectConfigIndex = ConfigJson.ReadInt(root, "select", FileName, "select") ?? 0;
        var names = appConfigRoot.configs.Keys.ToList();
        if (appConfigRoot.selectConfigIndex < 0 || appConfigRoot.selectConfigIndex >= names.Count)
        {
            throw new InvalidDataException(
                $"{FileName}: key \"select\" is {appConfigRoot.selectConfigIndex}, but there are {names.Count} records in \"configs\".");
        }

        var current = appConfigRoot.configs[names[appConfigRoot.selectConfigIndex]];
        appConfigRoot.CurrentData = current;
        ApplyStatusFromName(current.Name, appConfigRoot.selectConfigIndex);

        isAppleStore = hasAppStoreMarker;
        Log.Info("isAppleStore:" + (isAppleStore ? "True" : "False"));
    }

    // A record named for example "Release[production]" carries its status in brackets.
    private void ApplyStatusFromName(string recordName, int index)
    {
        var open = recordName.IndexOf('[', StringComparison.Ordinal);
        // A name without a bracket leaves appStatus as it was.
        if (open < 0)
        {
            return;
        }

        // Searches after the "[" so that an earlier "]" does not count. If "[" is the last
        // character, the search starts at the end of the name and finds nothing.
        var close = recordName.IndexOf(']', open + 1);
        if (close < 0)
        {
            throw new InvalidDataException(
                $"{FileName}: key \"configs[{index}].name\": \"{recordName}\" opens a status with \"[\" but has no \"]\" after it.");
        }

        // For "Release[production]" the brackets are at 7 and 18, so 18 - 7 - 1 = 10 characters
        // are taken from position 8.
        appStatus = recordName.Substring(open + 1, close - open - 1);
        Log.Info("local config appStatus:" + appStatus);
    }
}
