/*
 * Reads a game's release settings and rejects bad ones with a PackException that names the key or
 * folder at fault. Load parses the JSON, takes required strings through Text and versions through
 * Version, and has FindPatches turn the patch folders into an ordered list. BuildVersionsPass
 * works through that list as it stands, so its order decides how patches are laid over each other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// game/release.json: the packaged resource version, the thresholds, the resource servers and what the
/// configuration service says per application, build and status. The later versions are the folders of
/// game/patches/, each named by its version.
/// </summary>
public sealed class ReleaseDescription
{
    public const string FileName = "release.json";
    public const string PatchesFolder = "patches";

    /// <summary>
    /// Permits comments and trailing commas, which the parser rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public required string AppVer { get; init; }

    public required string ResVer { get; init; }

    public required string LowestResVer { get; init; }

    public required string SentientResVer { get; init; }

    /// <summary>The resource server the configuration names; null names none, so packs come from the configuration's server.</summary>
    public string? ResUrl { get; init; }

    /// <summary>
    /// Null only when the key is absent; a key that is present but holds null or an empty string is
    /// an error, as for ResUrl.
    /// </summary>
    public string? ResUrlBackup { get; init; }

    public required JsonObject Apps { get; init; }

    /// <summary>
    /// Empty when the key is absent. An explicit null is an error, which is why Load also asks
    /// ContainsKey: the indexer gives null in both cases.
    /// </summary>
    public required JsonObject Servers { get; init; }

    /// <summary>
    /// A deep clone without a parent, so it can be placed in another JSON tree; a node that still
    /// has a parent cannot.
    /// </summary>
    public JsonNode? Langs { get; init; }

    public JsonObject? Content { get; init; }

    /// <summary>The later versions in ascending order, each with its patch folder.</summary>
    public required IReadOnlyList<(string Version, string Folder)> Patches { get; init; }

    /// <summary>Null when the game has no release.json (bundles only, no update content).</summary>
    public static ReleaseDescription? Load(string gameDirectory)
    {
        var path = Path.Combine(gameDirectory, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        JsonObject root;
        try
        {
            // A top-level null parses to a null reference and an array fails the cast, so both end
            // in the same error.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: Options) as JsonObject
                ?? throw new PackException($"{FileName}: the top level must be an object.");
        }
        catch (JsonException e)
        {
            throw new PackException($"{FileName}: not valid JSON ({e.Message}).", e);
        }

        var resVer = Version(root, "resVer");
        return new ReleaseDescription
        {
            AppVer = Version(root, "appVer"),
            ResVer = resVer,
            LowestResVer = Version(root, "lowestResVer"),
            SentientResVer = Version(root, "sentientResVer"),
            ResUrl = root.ContainsKey("res_url") ? Text(root, "res_url") : null,
            ResUrlBackup = root.ContainsKey("res_url_backup") ? Text(root, "res_url_backup") : null,
            Apps = root["apps"] as JsonObject ?? throw new PackException($"{FileName}: key \"apps\" must be an object."),
            Servers = root["servers"] is null && !root.ContainsKey("servers")
                ? new JsonObject()
                : root["servers"] as JsonObject ?? throw new PackException($"{FileName}: key \"servers\" must be an object."),
            Langs = root["langs"]?.DeepClone(),
            Content = root["content"] as JsonObject,
            Patches = FindPatches(gameDirectory, resVer),
        };
    }

    /// <summary>
    /// Gives an empty list when there is no patches folder, which leaves the packaged version as
    /// the only one.
    /// </summary>
    private static IReadOnlyList<(string, string)> FindPatches(string gameDirectory, string baseVersion)
    {
        var folder = Path.Combine(gameDirectory, PatchesFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var baseNumber = new VersionNumber(baseVersion);
        var patches = new List<(VersionNumber Number, string Name, string Folder)>();
        foreach (var directory in Directory.EnumerateDirectories(folder))
        {
            var name = Path.GetFileName(directory);
            if (!IsVersion(name))
            {
                throw new PackException($"{PatchesFolder}/{name}: a patch folder must be named by its version, such as 1.0.1.");
            }

            var number = new VersionNumber(name);
            // Equality is refused too: with 1.0.0 packaged, a folder named 1.0.0 would describe
            // that version a second time.
            if (number <= baseNumber)
            {
                throw new PackException($"{PatchesFolder}/{name}: the version must be above the packaged {baseVersion}.");
            }

            patches.Add((number, name, directory));
        }

        // Sorts by VersionNumber and not by name, since as text "1.0.10" comes before "1.0.9".
        patches.Sort((a, b) => a.Number > b.Number ? 1 : a.Number < b.Number ? -1 : 0);
        return [.. patches.Select(p => (p.Name, p.Folder))];
    }

    /// <summary>
    /// Returns the text as written once its form is checked; it later becomes part of file and
    /// folder names.
    /// </summary>
    private static string Version(JsonObject root, string key)
    {
        var text = Text(root, key);
        if (!IsVersion(text))
        {
            throw new PackException($"{FileName}: key \"{key}\" must be a version of three numbers, such as 1.0.0, not \"{text}\".");
        }

        return text;
    }

    /// <summary>
    /// A missing key, a null and an unquoted number all fail the pattern and give the same error.
    /// </summary>
    private static string Text(JsonObject root, string key) =>
        root[key] is JsonValue value && value.TryGetValue(out string? text) && text.Length > 0
            ? text
            : throw new PackException($"{FileName}: key \"{key}\" must be a non-empty string.");

    private static bool IsVersion(string text)
    {
        var parts = text.Split('.');
        // One to nine digits keep each part at or below 999999999, which fits an int. "1.0" fails
        // on the count, "1..0" on the empty part and "1.0.1b" on the letter.
        return parts.Length == 3 && parts.All(p => p.Length is > 0 and < 10 && p.All(char.IsAsciiDigit));
    }
}
