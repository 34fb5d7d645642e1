/*
 * Runs the table's Lua code in two ways through LuaRunner. The HUD's own test script runs in plain
 * mode and is judged by its summary line. The meter test runs in shell mode on a rigged deal, and
 * the numbers it prints are compared with those Direct gets by calling the same calculator from
 * C#. That comparison needs the calculator to give the same result for the same cards each time.
 */
using Orvix.LuaRun;
using Runtime;

namespace Tools.Tests.LuaRun;

/// <summary>
/// What the table shows beside the rules: its own Lua tests under plain orvix-lua, and the hand-strength meter on a
/// fixed deal inside the shell, street by street, against the calculator asked directly.
/// </summary>
public sealed class TableHudTests : EngineTestBase
{
    private static string Scripts => Path.Combine(RepositoryRoot.Path, "game", "lua");

    [Fact]
    public void The_table_hud_tests_pass_under_plain_orvix_lua()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var script = Path.Combine(Scripts, "table", "tests", "hud_test.lua");

        // Plain mode is given no --scripts, so the folder goes to the test script as its first
        // argument.
        var code = LuaRunner.Run([script, Scripts], TextReader.Null, output, errors);

        Assert.True(code == 0, output + errors.ToString());
        // Only the last line is the summary, for example "12 passed, 0 failed"; the exit code is
        // checked separately above.
        Assert.Matches(@"^\d+ passed, 0 failed$", output.ToString().Trim().Split('\n')[^1].TrimEnd('\r'));
    }

    // King-queen: nothing, then a pair of kings on the flop and turn, two pairs on the river.
    [Theory]
    [InlineData("Kc Qd", "Kh 7s 2d 9c Qh", new[] { 0x1D, 0x0C }, new[] { 0x2D, 0x37, 0x02, 0x19, 0x2C })]
    [InlineData("7h 2c", "Ah Ad 9s 9h 3c", new[] { 0x27, 0x12 }, new[] { 0x2E, 0x0E, 0x39, 0x29, 0x13 })]
    public void The_meter_follows_each_street_with_one_estimate_per_street(string own, string board, int[] ownCodes, int[] boardCodes)
    {
        // The text and the codes must name the same cards in the same order: Kc is 0x10 + 13 =
        // 0x1D and Qd is 0x00 + 12 = 0x0C.
        var script = Path.Combine(TempRoot, "meter.lua");
        // The board is put into the deck backwards because cards are dealt from its end. Everyone
        // checks or calls, so the hand goes through every street. The meter is asked before each
        // action, but a value is kept only when the board has grown, at 0, 3, 4 and 5 cards, and
        // once more after the hand.
        File.WriteAllText(script, $$"""
            local bot = require('table.bot')
            local game = require('table.game')
            local cards = require('table.cards')
            local rules = require('table.rules')
            local g = game.new({ { name = 'me', chips = 500, human = true }, { name = 'b', chips = 500 },
                { name = 'c', chips = 500 } }, { seed = 3, strength = bot.shell_strength() })
            local hand = g:deal()
            hand.seats[1].cards = cards.list('{{own}}')
            local board = cards.list('{{board}}')
            hand.deck = {}
            for k = #board, 1, -1 do hand.deck[#hand.deck + 1] = board[k] end
            local shown, seen = {}, -1
            while hand.street ~= 'done' do
                local value = g:strength_of(1)
                if #hand.board ~= seen then
                    seen = #hand.board
                    shown[#shown + 1] = value
                end
                local options = rules.legal(hand)
                assert(rules.act(hand, options.check and 'check' or 'call'))
            end
            shown[#shown + 1] = g:strength_of(1)
            print(table.concat(shown, ' '))
            print(g.estimates.calls)
            """);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = LuaRunner.Run(["--shell", "--scripts", Scripts, script], TextReader.Null, output, errors);

        Assert.True(code == 0, errors.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        // The script prints the meter values on the second last line and the number of estimates
        // on the last.
        var shown = lines[^2].Split(' ').Select(int.Parse).ToArray();
        // Preflop, flop, turn, river, and the river again once the hand is over.
        var expected = new[] { 0, 3, 4, 5, 5 }.Select(n => Direct(ownCodes, boardCodes[..n])).ToArray();
        Assert.Equal(expected, shown);
        // The meter was asked before every action and again at the end, yet only four estimates
        // were made: one per street, reused until the board changes.
        Assert.Equal("4", lines[^1]);
    }

    /// <summary>
    /// Asks the calculator for the strength of the own cards on the given board. Unseen is the
    /// 52-card deck less both sets: 50 cards before the flop, 47 on the flop and 45 on the river.
    /// </summary>
    private static int Direct(int[] own, int[] board)
    {
        var unseen = new vecc_t();
        foreach (var suit in new[] { 0x00, 0x10, 0x20, 0x30 })
        {
            for (var number = 2; number <= 14; number++)
            {
                // A card code is its suit bits plus its number, with the ace as 14: 0x20 + 14 =
                // 0x2E is the ace of hearts.
                var card = suit + number;
                if (!own.Contains(card) && !board.Contains(card))
                {
                    unseen.Add(card);
                }
            }
        }

        return new CardInstensityUtils().calhandcardpoint(Vec(own), unseen, Vec(board));
    }

    private static vecc_t Vec(int[] cards)
    {
        var v = new vecc_t();
        v.AddRange(cards);
        return v;
    }
}
