/*
 * Converts version records between JSON text and VersionInfoObj. Parse turns text into a JSON
 * object and passes it to FromJson, which reads the four version strings and then each asset,
 * checking types as it goes; ToJson does the reverse. A wrong type is reported with the source
 * name and the key's path, so a bad entry can be located. Version strings and file names are only
 * read here, not checked for form; VersionManager.CheckVersion does that for the remote record.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// The "version.json" format: read by key name (missing keys keep their defaults, unknown keys are ignored) and
/// written indented with every key present, in a fixed order, so files diff cleanly between releases.
/// </summary>
public static class VersionFile
{
    public const string FileName = "version.json";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses a version file; <paramref name="source"/> names it in errors.</summary>
    public static VersionInfoObj Parse(string json, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? node;
        try
        {
            // A key given twice is refused while parsing; which one counts would otherwise be a guess (or a crash).
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            // Callers get the same exception type for broken syntax as for a malformed hash, with
            // the parser's error kept as the inner exception.
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message}).", e);
        }

        return FromJson(node as JsonObject ?? throw ConfigJson.TypeError(source, "(document)", "an object", node), source);
    }

    public static VersionInfoObj FromJson(JsonObject json, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        var info = new VersionInfoObj
        {
            appVer = ConfigJson.ReadString(json, "appVer", source, "appVer") ?? string.Empty,
            resVer = ConfigJson.ReadString(json, "resVer", source, "resVer") ?? string.Empty,
            lowestResVer = ConfigJson.ReadString(json, "lowestResVer", source, "lowestResVer") ?? string.Empty,
            sentientResVer = ConfigJson.ReadString(json, "sentientResVer", source, "sentientResVer") ?? string.Empty,
        };
        // An absent key means an empty list, but an explicit null counts as present and fails the
        // array check below.
        if (!json.TryGetPropertyValue("assets", out var assetsNode))
        {
            return info;
        }

        if (assetsNode is not JsonArray assets)
        {
            throw ConfigJson.TypeError(source, "assets", "an array of objects", assetsNode);
        }

        for (var i = 0; i < assets.Count; i++)
        {
            // The index goes into the path, so a bad checksum in the third entry is reported as
            // assets[2].crc.
            var where = $"assets[{i}]";
            var element = assets[i] as JsonObject ?? throw ConfigJson.TypeError(source, where, "an object", assets[i]);
            info.assets.Add(new AssetObj
            {
                name = ConfigJson.ReadString(element, "name", source, where + ".name") ?? string.Empty,
                crc = ReadNumber<uint>(element, "crc", source, where + ".crc", "a number from 0 to 4294967295"),
                size = ReadNumber<long>(element, "size", source, where + ".size", "an integer byte count"),
                sha256 = ReadSha256(element, source, where + ".sha256"),
            });
        }

        return info;
    }

    public static string ToJson(VersionInfoObj info)
    {
        ArgumentNullException.ThrowIfNull(info);
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this block, which flushes its last bytes; reading
        // the buffer earlier could give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("appVer", info.appVer);
            w.WriteString("resVer", info.resVer);
            w.WriteString("lowestResVer", info.lowestResVer);
            w.WriteString("sentientResVer", info.sentientResVer);
            w.WriteStartArray("assets");
            foreach (var asset in info.assets)
            {
                w.WriteStartObject();
                w.WriteString("name", asset.name);
                w.WriteNumber("crc", asset.crc);
                w.WriteNumber("size", asset.size);
                // The one optional key: an asset without a hash is written without it, and
                // ReadSha256 turns the missing key back into an empty string.
                if (asset.sha256.Length > 0)
                {
                    w.WriteString("sha256", asset.sha256);
                }
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string ReadSha256(JsonObject obj, string source, string path)
    {
        var text = ConfigJson.ReadString(obj, "sha256", source, path) ?? string.Empty;
        // Empty passes as "no hash given". Uppercase digits are refused, so a hash has just one
        // accepted spelling.
        if (text.Length != 0 && (text.Length != 64 || !text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')))
        {
            throw new InvalidDataException($"{source}: key \"{path}\" must be 64 lowercase hexadecimal digits, not \"{text}\".");
        }

        return text;
    }

    private static T ReadNumber<T>(JsonObject obj, string key, string source, string path, string expected)
        where T : struct
    {
        // A missing number becomes 0, so an asset with no crc or size still loads.
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            return default;
        }

        // The kind test rejects quoted numbers such as "12"; TryGetValue then rejects what T
        // cannot hold, for example 4294967296 or -1 for a uint crc.
        if (ConfigJson.Kind(node) != JsonValueKind.Number || !node!.AsValue().TryGetValue(out T value))
        {
            throw ConfigJson.TypeError(source, path, expected, node);
        }

        return value;
    }
}
