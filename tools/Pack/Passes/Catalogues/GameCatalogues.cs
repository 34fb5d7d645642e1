using System.Text;
using Runtime;

namespace Orvix.Pack;

/// <summary>The game's translation sources: one "i18n/{language}.po" per language code of the game.</summary>
public static class GameCatalogues
{
    public const string Folder = "i18n";

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Each language's parsed messages, in language-code order; empty when the game has no i18n folder.</summary>
    public static IReadOnlyList<(string Language, IReadOnlyList<PoEntry> Entries)> Read(string gameDirectory)
    {
        var folder = Path.Combine(gameDirectory, Folder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var known = Enum.GetNames<Language>();
        var result = new List<(string, IReadOnlyList<PoEntry>)>();
        var files = Directory.GetFiles(folder, "*.po");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var language = Path.GetFileNameWithoutExtension(file);
            var source = Folder + "/" + Path.GetFileName(file);
            if (!known.Contains(language, StringComparer.Ordinal))
            {
                throw new PackException($"{source}: \"{language}\" is not one of the game's language codes ({string.Join(", ", known)}).");
            }

            string text;
            try
            {
                text = StrictUtf8.GetString(File.ReadAllBytes(file));
            }
            catch (DecoderFallbackException ex)
            {
                throw new PackException($"{source}: not UTF-8 text.", ex);
            }

            result.Add((language, PoParser.Parse(text.TrimStart('\uFEFF'), source)));
        }

        return result;
    }

    /// <summary>The compiled catalogue: header and translated messages; fuzzy and untranslated ones stay out, as msgfmt leaves them.</summary>
    public static byte[] Compile(IEnumerable<PoEntry> entries) =>
        MoWriter.Write(entries
            .Where(e => e.IsHeader || (!e.Fuzzy && e.IsTranslated))
            .Select(e => new KeyValuePair<string, string>(e.CatalogueKey, e.CatalogueValue)));
}
