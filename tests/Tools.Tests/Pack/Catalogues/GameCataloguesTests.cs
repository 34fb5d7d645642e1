using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvix.Pack;

namespace Tools.Tests.Pack.Catalogues;

/// <summary>
/// The sample game's catalogues: every language it ships says every text the English one does, and the table's
/// screens show no text that the catalogues lack (a missing one shows the Chinese source to every player).
/// </summary>
public sealed partial class GameCataloguesTests
{
    private static string Game => Path.Combine(RepositoryRoot.Path, "game");

    private static HashSet<string> Translated(string language) =>
        [.. PoParser.Parse(File.ReadAllText(Path.Combine(Game, "i18n", language + ".po")), language + ".po")
            .Where(e => !e.IsHeader && e.IsTranslated && !e.Fuzzy)
            .Select(e => e.Id)];

    [Theory]
    [InlineData("zh_TW")]
    [InlineData("kr")]
    [InlineData("in_ID")]
    public void Each_language_translates_every_text_of_the_English_catalogue(string language)
    {
        var missing = Translated("en").Except(Translated(language)).Order(StringComparer.Ordinal).ToList();

        Assert.True(missing.Count == 0, language + ".po lacks: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_text_the_table_shows_is_in_the_catalogues()
    {
        var texts = TableTexts();
        Assert.Contains("牌局记录", texts);
        Assert.Contains("同花顺", texts);

        foreach (var language in new[] { "en", "zh_TW", "kr", "in_ID" })
        {
            var missing = texts.Except(Translated(language)).Order(StringComparer.Ordinal).ToList();
            Assert.True(missing.Count == 0, language + ".po lacks: " + string.Join(", ", missing));
        }
    }

    // The labels the table's layouts keep translated, and the Chinese literals its scripts translate (inside tr(...)
    // or translate(...), and the hand names, which the table translates by name).
    private static HashSet<string> TableTexts()
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layout in new[] { "table.json", "table_history.json" })
        {
            Collect(JsonNode.Parse(File.ReadAllText(Path.Combine(Game, "layouts", layout)))!, texts);
        }

        foreach (var script in Directory.GetFiles(Path.Combine(Game, "lua", "table"), "*.lua"))
        {
            var source = File.ReadAllText(script);
            var calls = Path.GetFileName(script) == "hands.lua" ? [source] : TranslateCall().Matches(source).Select(m => m.Value);
            foreach (var call in calls)
            {
                foreach (Match literal in ChineseLiteral().Matches(call))
                {
                    texts.Add(literal.Groups[1].Value);
                }
            }
        }

        return texts;
    }

    private static void Collect(JsonNode node, HashSet<string> texts)
    {
        if (node["components"] is JsonArray components)
        {
            var localised = components.Any(c => (string?)c!["type"] == "Runtime.LocalizationText");
            var text = components.FirstOrDefault(c => (string?)c!["type"] == "Orvix.UI.Text")?["fields"]?["text"];
            if (localised && text is not null && ((string?)text)!.Length > 0)
            {
                texts.Add((string)text!);
            }
        }

        foreach (var child in node["children"] as JsonArray ?? [])
        {
            Collect(child!, texts);
        }
    }

    [GeneratedRegex(@"\b(?:tr|translate)\((?:[^()]|\([^()]*\))*\)")]
    private static partial Regex TranslateCall();

    [GeneratedRegex(@"'([^'\n]*\p{IsCJKUnifiedIdeographs}[^'\n]*)'")]
    private static partial Regex ChineseLiteral();
}
