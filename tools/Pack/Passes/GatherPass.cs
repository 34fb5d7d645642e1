/*
 * Fills the pack plan from bundles.json and the files it points at. Run parses the document and
 * hands each bundle object to ReadBundle, which validates its settings and passes every asset
 * entry to AddAssets. AddAssets expands the entry into files, settles kind, name and compression,
 * and adds the checked bytes to the bundle. The small readers at the end fetch typed values and
 * turn a wrong shape into a PackException. The first fault stops the pass, and a "where" text
 * handed down the calls tells which bundle it is in.
 */
using System.Text.Json;
using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>
/// Reads bundles.json and the source files it names into the plan. The file:
/// <code>
/// { "bundles": [
///     { "name": "common.orvix3d", "compression": "none",
///       "assets": [ "images/logo.png", { "files": "layouts/*.json", "kind": "layout" } ] },
///     { "name": "login_res.orvix3d", "dependencies": [ "common.orvix3d" ],
///       "assets": [ { "files": "text/welcome.txt", "name": "welcome", "compression": "brotli" } ] } ] }
/// </code>
/// An asset is a path or pattern (see <see cref="SourceGlob"/>), or an object with "files" and optionally "name"
/// (single files only), "kind" (else told from the extension) and "compression" (else the bundle's, else none).
/// </summary>
public sealed class GatherPass : IPackPass
{
    public const string SourceFileName = "bundles.json";

    /// <summary>
    /// The complete sets of accepted keys, in exact letter case. A new setting must be listed here
    /// as well as read below, or RejectUnknownKeys refuses it.
    /// </summary>
    private static readonly string[] BundleKeys = ["name", "dependencies", "compression", "assets"];
    private static readonly string[] AssetKeys = ["files", "name", "kind", "compression"];

    public string Name => "gather";

    public void Run(PackContext context)
    {
        string gameDirectory = context.Options.GameDirectory;
        string path = Path.Combine(gameDirectory, SourceFileName);
        if (!File.Exists(path))
        {
            throw new PackException($"No {SourceFileName} in the game directory {Path.GetFullPath(gameDirectory)}.");
        }

        using JsonDocument document = Parse(path);
        // The document is disposed when Run returns. That is fine for the plan, which receives
        // strings and byte arrays rather than JsonElement values.
        JsonElement root = document.RootElement;
        // The object test must come first, since TryGetProperty throws InvalidOperationException
        // on any other kind of element.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out JsonElement bundles) || bundles.ValueKind != JsonValueKind.Array)
        {
            throw new PackException($"{SourceFileName}: the top level must be an object with a \"bundles\" array.");
        }

        foreach (JsonElement bundle in bundles.EnumerateArray())
        {
            context.Plan.Add(ReadBundle(bundle, context));
        }

        // Called only after the loop, when every bundle of the file is in the plan, so bundles may
        // be listed in any order relative to their dependencies. The returned graph is not needed
        // here.
        _ = context.Plan.DependencyGraph();
        context.Info($"gather: {context.Plan.Bundles.Count} bundles, {context.Plan.Bundles.Sum(b => b.Assets.Count)} assets");
    }

    /// <summary>
    /// Accepts comments and trailing commas, as the file is written by hand. The caller owns the
    /// returned document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackException($"{SourceFileName} is not valid JSON: {ex.Message}", ex);
        }
    }

    private static PlannedBundle ReadBundle(JsonElement bundle, PackContext context)
    {
        if (bundle.ValueKind != JsonValueKind.Object)
        {
            throw new PackException($"{SourceFileName}: every entry of \"bundles\" must be an object.");
        }

        // The name is read before the other checks so that their messages can say which bundle is
        // at fault.
        string name = RequireString(bundle, "name", $"{SourceFileName}: a bundle");
        string where = $"{SourceFileName}: bundle \"{name}\"";
        RejectUnknownKeys(bundle, BundleKeys, where);
        BundleNamesRule.Check(name, context.ManifestBundleName, where);
        // A bundle without "dependencies" gets an empty list.
        var planned = new PlannedBundle(name, StringArray(bundle, "dependencies", where));
        // Serves as the fallback for each asset of the bundle, and is None when the bundle sets
        // nothing.
        BundleCompression defaultCompression = Compression(bundle, where, BundleCompression.None);
        // The array is required but may be empty, which gives a bundle without assets of its own.
        if (!bundle.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind != JsonValueKind.Array)
        {
            throw new PackException($"{where} needs an \"assets\" array.");
        }

        foreach (JsonElement asset in assets.EnumerateArray())
        {
            AddAssets(planned, asset, defaultCompression, where, context.Options.GameDirectory);
        }

        return planned;
    }

    /// <summary>
    /// Handles one entry of "assets", which may add many files. A plain string is a path or pattern
    /// that takes the bundle's compression, an inferred kind and the default name; an object can
    /// override these.
    /// </summary>
    private static void AddAssets(PlannedBundle bundle, JsonElement asset, BundleCompression defaultCompression, string where, string gameDirectory)
    {
        string pattern;
        string? name = null;
        AssetKind? kind = null;
        BundleCompression compression = defaultCompression;
        if (asset.ValueKind == JsonValueKind.String)
        {
            pattern = asset.GetString()!;
        }
        else if (asset.ValueKind == JsonValueKind.Object)
        {
            RejectUnknownKeys(asset, AssetKeys, where);
            pattern = RequireString(asset, "files", $"{where}: an asset");
            name = OptionalString(asset, "name", where);
            // Null means that the kind is inferred for each matched file separately, so one
            // pattern may bring in images and sounds together. A stated kind applies to every
            // match.
            kind = OptionalString(asset, "kind", where) is { } kindName ? AssetKinds.Parse(kindName, where) : null;
            compression = Compression(asset, where, defaultCompression);
            // A pattern can match several files, and all of them would receive this one name.
            if (name is not null && SourceGlob.HasWildcard(pattern))
            {
                throw new PackException($"{where}: \"name\" is for one file, but \"{pattern}\" is a pattern.");
            }
        }
        else
        {
            throw new PackException($"{where}: an asset must be a path or an object.");
        }

        IReadOnlyList<SourceGlob.Match> matches;
        try
        {
            matches = SourceGlob.Expand(gameDirectory, pattern);
        }
        catch (PackException ex)
        {
            // Wrapped again because the message from the expansion does not say which bundle the
            // pattern stands in; the first exception is kept as the inner one.
            throw new PackException($"{where}: {ex.Message}", ex);
        }

        foreach (SourceGlob.Match match in matches)
        {
            AssetKind assetKind = kind ?? AssetKinds.Infer(match.RelativePath);
            byte[] content = File.ReadAllBytes(match.FullPath);
            // Runs before the file is added, so content that does not fit its kind stops the build
            // without entering the plan.
            AssetKinds.Check(assetKind, content, match.RelativePath);
            bundle.Add(new PlannedAsset(name ?? match.NameFromBase, assetKind, content, match.RelativePath, compression));
        }
    }

    /// <summary>
    /// Used at both levels with different fallbacks. In a bundle set to "brotli", an asset without
    /// the key gets Brotli, while one that says "none" gets None. Names are matched in exact case,
    /// so "Brotli" is an error.
    /// </summary>
    private static BundleCompression Compression(JsonElement element, string where, BundleCompression fallback) =>
        OptionalString(element, "compression", where) switch
        {
            null => fallback,
            "none" => BundleCompression.None,
            "deflate" => BundleCompression.Deflate,
            "brotli" => BundleCompression.Brotli,
            var other => throw new PackException($"{where}: unknown compression \"{other}\" (none, deflate or brotli)."),
        };

    /// <summary>
    /// A missing key and an empty string give the same error, while a value of another type is
    /// reported by OptionalString.
    /// </summary>
    private static string RequireString(JsonElement element, string key, string where) =>
        OptionalString(element, key, where) is { Length: > 0 } value ? value : throw new PackException($"{where} needs a \"{key}\" string.");

    /// <summary>
    /// Null means only that the key is absent. A JSON null counts as a wrong type and throws.
    /// </summary>
    private static string? OptionalString(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out JsonElement value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new PackException($"{where}: \"{key}\" must be a string.");
    }

    private static List<string> StringArray(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out JsonElement value))
        {
            return [];
        }

        // Every element is tested before any is converted, so GetString below neither throws on
        // another type nor returns null.
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.String))
        {
            throw new PackException($"{where}: \"{key}\" must be an array of strings.");
        }

        return [.. value.EnumerateArray().Select(v => v.GetString()!)];
    }

    /// <summary>
    /// Without this a misspelt key such as "compresion" would be ignored and the fallback used with
    /// no sign of it.
    /// </summary>
    private static void RejectUnknownKeys(JsonElement element, string[] known, string where)
    {
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (!known.Contains(property.Name, StringComparer.Ordinal))
            {
                throw new PackException($"{where}: unknown key \"{property.Name}\" (known: {string.Join(", ", known)}).");
            }
        }
    }
}
