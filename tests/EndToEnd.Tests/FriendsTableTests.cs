using System.Text.Json;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Three phones in one friends' room play one table that the room server runs. Alice's client hosts the server;
/// Bob and Carol boot the game against it. Bob deals once all three are in the room; each friend answers their own
/// turns with a finger on the check/call button; Carol leaves the table at her first turn. Every phone must show
/// the same hands: the same winners, board and chips, with no chip made or lost.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class FriendsTableTests : IDisposable
{
    private const string Carol = "guest-ca401000003";

    private readonly FriendPhones phones = new("orvix-e2e-friends-table-");

    public void Dispose() => phones.Dispose();

    // The table's check/call button and the next-hand button, on the 720 x 1280 screen.
    private static readonly int[] CheckOrCall = [275, 1188];
    private static readonly int[] NextHand = [360, 1250];

    private string[] Phone(string name, string deviceId, params object[] steps) => phones.Phone(name, deviceId, 14000, "table.png", steps);

    private static object[] IntoTheRoom() =>
    [
        new { after = "Sign-in screen shown", wait = 10, tap = FriendPhones.Guest },
        new { after = "Hall opened", wait = 20, tap = FriendPhones.FriendsButton },
    ];

    private static readonly object AnswerEveryTurn = new { every = "Table waits for the player", wait = 20, tap = CheckOrCall };

    [Fact]
    public void Three_phones_play_one_table_and_see_the_same_hands_and_a_friend_who_leaves_is_folded()
    {
        using var alice = ClientProcess.Start(Phone("alice", "a11ce00001",
            [.. IntoTheRoom(), AnswerEveryTurn, new { after = "Table hand 3 result: ", wait = 400, end = true }]));
        alice.WaitFor("Room server for the friends' room: ", 60);
        var rooms = RoomServerLine().Match(alice.Output).Groups[1].Value;
        alice.WaitFor("Friends room: joined friends", 60);

        using var bob = ClientProcess.Start([.. Phone("bob", "b0b0000002",
            [.. IntoTheRoom(), AnswerEveryTurn,
                new { every = "result: ", wait = 150, tap = NextHand },
                new { after = " in seat 3", wait = 30, tap = FriendPhones.DealTable },
                new { after = "Table hand 3 result: ", wait = 60, end = true }]), "--boot", "game", "--room-server", rooms]);
        using var carol = ClientProcess.Start([.. Phone("carol", "ca401000003",
            [.. IntoTheRoom(),
                new { after = "Table waits for the player", wait = 20, key = "Escape" },
                new { after = "Friends room: back from the table", wait = 30, end = true }]), "--boot", "game", "--room-server", rooms]);

        Assert.Equal(0, carol.WaitForExit(240));
        Assert.Equal(0, bob.WaitForExit(240));
        Assert.Equal(0, alice.WaitForExit(60));
        var (a, b, c) = (alice.Output, bob.Output, carol.Output);

        // One table for the room: each phone has its own seat, the computer the other three.
        Assert.Contains("Table friends: opened with 6 seats for ", a, StringComparison.Ordinal);
        Assert.Contains("Friends room: the room's table opened, seat 1 of 6", a, StringComparison.Ordinal);
        Assert.Matches(@"Friends room: the room's table opened, seat [23] of 6", b);
        Assert.Matches(@"Friends room: the room's table opened, seat [23] of 6", c);

        // Carol leaves at her turn: her seat folds and the computer plays it; the others play on.
        Assert.Contains("Table friends: seat ", a, StringComparison.Ordinal);
        Assert.Contains("(" + Carol + ") left the table; its cards are folded and the computer plays the seat", a, StringComparison.Ordinal);

        // Alice and Bob saw the same three hands end, in the server's seat order, chips kept; so did the server.
        var aliceHands = Results(a);
        var bobHands = Results(b);
        Assert.Equal([1, 2, 3], aliceHands.Keys.Order());
        foreach (var hand in new[] { 1, 2, 3 })
        {
            Assert.Equal(aliceHands[hand], bobHands[hand]);
            Assert.EndsWith("; total 12000", aliceHands[hand], StringComparison.Ordinal);
            var chips = Regex.Match(aliceHands[hand], "; chips ([0-9/]+);").Groups[1].Value;
            Assert.Contains("Table friends: hand " + hand + " won by ", a, StringComparison.Ordinal);
            Assert.Contains("; chips " + chips + ", 12000 in all", a, StringComparison.Ordinal);
        }

        foreach (var output in new[] { a, b, c })
        {
            Assert.DoesNotContain("LuaException", output, StringComparison.Ordinal);
            Assert.DoesNotContain("refused", output, StringComparison.Ordinal);
            Assert.DoesNotContain("did not decode", output, StringComparison.Ordinal);
        }
    }

    private static Dictionary<int, string> Results(string output) =>
        ResultLine().Matches(output).GroupBy(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .ToDictionary(g => g.Key, g => g.First().Groups[2].Value);

    [GeneratedRegex(@"Table hand (\d+) result: ([^\r\n]*)")]
    private static partial Regex ResultLine();

    [GeneratedRegex(@"Room server for the friends' room: (\S+)")]
    private static partial Regex RoomServerLine();
}
