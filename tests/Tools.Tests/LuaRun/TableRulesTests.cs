/*
 * Checks the table rules at two levels, both through LuaRunner. The Lua test scripts run in plain
 * mode and report their own pass count, while a generated script runs in shell mode, where the
 * strength calculator is available, and prints figures that are compared exactly.
 */
using Orvix.LuaRun;

namespace Tools.Tests.LuaRun;

/// <summary>
/// The sample game's table rules, classic and banker's: their own Lua tests on fixed deals and a thousand autoplayed hands under plain
/// orvix-lua, and the computer players deciding with the shell's hand-strength calculator inside the shell.
/// </summary>
public sealed class TableRulesTests : EngineTestBase
{
    private static string Scripts => Path.Combine(RepositoryRoot.Path, "game", "lua");

    [Theory]
    [InlineData("rules_test.lua")]
    [InlineData("banker_test.lua")]
    [InlineData("authority_test.lua")]
    public void The_rule_tests_pass_under_plain_orvix_lua(string file)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // These scripts run without the shell, so the folder holding the modules is handed over as
        // their first argument.
        var script = Path.Combine(Scripts, "table", "tests", file);

        var code = LuaRunner.Run([script, Scripts], TextReader.Null, output, errors);

        Assert.True(code == 0, output + errors.ToString());
        // The summary is the last line printed; the pattern accepts any number of passes but no
        // failure.
        Assert.Matches(@"^\d+ passed, 0 failed$", output.ToString().Trim().Split('\n')[^1].TrimEnd('\r'));
    }

    [Fact]
    public void Computer_players_play_whole_hands_on_the_shell_calculator()
    {
        var script = Path.Combine(TempRoot, "table.lua");
        // The second print limits the unseen cards to Ks Kd 5c 8s. No two of them beat a pair of
        // aces on 2c 7d 9h, so the strength must be 100. The fixed seed keeps the autoplayed hands
        // the same on each run.
        File.WriteAllText(script, """
            local bot = require('table.bot')
            local game = require('table.game')
            local cards = require('table.cards')
            local strength = bot.shell_strength()
            local function pre(text) local own = cards.list(text) return strength(own, bot.unseen(own, {}), {}) end
            print(pre('Ah Ad'), pre('3c 2d'), pre('Kc Qd'))
            local own, board = cards.list('As Ah'), cards.list('2c 7d 9h')
            print(strength(own, cards.list('Ks Kd 5c 8s'), board))
            local g = game.new({ { name = 'a', chips = 300 }, { name = 'b', chips = 300 }, { name = 'c', chips = 300 },
                { name = 'd', chips = 300 } }, { seed = 11, strength = strength })
            local played = g:autoplay(2)
            local total = 0
            for _, p in ipairs(g.players) do total = total + p.chips end
            print(played, total, #g.history)
            """);
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = LuaRunner.Run(["--shell", "--scripts", Scripts, script], TextReader.Null, output, errors);

        Assert.True(code == 0, errors.ToString());
        // The last line reads two hands played, 1200 chips and two history entries. Four players
        // started with 300 each, so 1200 means that no chips were made or lost.
        Assert.Equal(["100\t7\t80", "100", "2\t1200\t2"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }
}
