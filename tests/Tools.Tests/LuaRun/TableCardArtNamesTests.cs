using Orvix.LuaRun;

namespace Tools.Tests.LuaRun;

/// <summary>
/// The table names each card's art file after the card itself: the shell's card codes (suit bits, number 2 to 14)
/// map to the files the art tool draws, one file per card of the deck.
/// </summary>
public sealed class TableCardArtNamesTests : EngineTestBase
{
    private static string Scripts => Path.Combine(RepositoryRoot.Path, "game", "lua");

    [Fact]
    public void Each_card_of_the_deck_names_its_own_drawn_face()
    {
        var script = Path.Combine(TempRoot, "names.lua");
        File.WriteAllText(script, """
            local cards = require('table.cards')
            local fx = require('table.card_fx')
            for _, text in ipairs({ 'As', 'Td', '2c', 'Kh', 'Jd', 'Qs', '9c' }) do
                print(text, fx.art_name(cards.parse(text)))
            end
            local names = {}
            for _, card in ipairs(cards.deck()) do names[#names + 1] = fx.art_name(card) end
            print(table.concat(names, ' '))
            """);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = LuaRunner.Run(["--shell", "--scripts", Scripts, script], TextReader.Null, output, errors);

        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(
            ["As\tcard_SA", "Td\tcard_D10", "2c\tcard_C2", "Kh\tcard_HK", "Jd\tcard_DJ", "Qs\tcard_SQ", "9c\tcard_C9"],
            lines[..7]);
        var drawn = Directory.GetFiles(Path.Combine(RepositoryRoot.Path, "game", "patches", "1.0.1", "art"), "card_*.jpg")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != "card_back").Order(StringComparer.Ordinal);
        Assert.Equal(drawn, lines[7].Split(' ').Order(StringComparer.Ordinal));
    }
}
