using System.Text;
using System.Text.Json;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// Builds the fixed translation table, which the upgrade screens read before any catalogue exists, into the
/// packaged data as "GameConfig/fixedtranslation.json". Its keys are the lines of "i18n/fixedtranslation.txt";
/// each key's texts come from the language catalogues, and a key without a translation in every language stops the
/// build, since those screens have no other way to show it.
/// </summary>
public sealed class FixedTranslationsPass : IPackPass
{
    public const string KeysFile = "fixedtranslation.txt";
    public const string OutputPath = FixedTranslationAsset.ResourcePath + ".json";

    public string Name => "fixed-translations";

    public void Run(PackContext context)
    {
        var keysPath = Path.Combine(context.Options.GameDirectory, GameCatalogues.Folder, KeysFile);
        if (!File.Exists(keysPath))
        {
            return;
        }

        var keys = ReadKeys(keysPath);
        var byLanguage = GameCatalogues.Read(context.Options.GameDirectory).ToDictionary(
            c => c.Language,
            c => c.Entries.Where(e => e.Context is null && e.IdPlural is null && !e.Fuzzy).ToDictionary(e => e.Id, e => e.CatalogueValue, StringComparer.Ordinal),
            StringComparer.Ordinal);

        var rows = keys.Select(key => new FixedObj
        {
            key = key,
            zh_CN = key,
            zh_TW = Text(byLanguage, nameof(Language.zh_TW), key),
            en = Text(byLanguage, nameof(Language.en), key),
            kr = Text(byLanguage, nameof(Language.kr), key),
            in_ID = Text(byLanguage, nameof(Language.in_ID), key),
        }).ToList();

        var json = JsonSerializer.Serialize(new { values = rows }, TableJson.Options);
        var packaged = context.Options.PackagedDirectory ?? Path.GetDirectoryName(context.Options.OutputDirectory.TrimEnd('/', '\\'))!;
        var target = Path.Combine(packaged, OutputPath);
        var bytes = Encoding.UTF8.GetBytes(json + "\n");
        var unchanged = File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes);
        if (!unchanged)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            OutputFiles.WriteAtomically(target, bytes);
        }

        context.Outputs.Add(new PackOutput(OutputPath, unchanged ? PackOutcome.Unchanged : PackOutcome.Written));
        context.Info($"fixed-translations: {rows.Count} texts in {byLanguage.Count} languages");
    }

    private static List<string> ReadKeys(string path)
    {
        var keys = new List<string>();
        foreach (var raw in File.ReadAllLines(path, Encoding.UTF8))
        {
            // Keys keep their inner and trailing spaces; only blank lines and "#" comments are skipped.
            if (raw.Trim().Length == 0 || raw.StartsWith('#'))
            {
                continue;
            }

            if (keys.Contains(raw, StringComparer.Ordinal))
            {
                throw new PackException($"{GameCatalogues.Folder}/{KeysFile}: \"{raw}\" is listed twice.");
            }

            keys.Add(raw);
        }

        return keys;
    }

    private static string Text(Dictionary<string, Dictionary<string, string>> byLanguage, string language, string key)
    {
        if (byLanguage.TryGetValue(language, out var messages) && messages.TryGetValue(key, out var text) && text.Length != 0)
        {
            return text;
        }

        throw new PackException($"{GameCatalogues.Folder}/{KeysFile}: \"{key}\" has no translation in {GameCatalogues.Folder}/{language}.po.");
    }

    private static class TableJson
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
    }
}
