/*
 * Carries out the table loop's work for each room: a phone's hello, deals, moves, departures and
 * the timed moves between messages. OnText hands requests to Hello, Deal, Act or Release, and Loop
 * runs Tick between them, all on one thread, so connections, tables and the Lua rules are used
 * here without locks. The script decides what is legal; this code maps uids to seats, calls the
 * script and then lets Changed push the new state and restart the clock. A connection must have
 * passed Hello before its deals and moves are looked at, and both check its ticket again.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Orvix.Server.Tables;

public sealed partial class TableService
{
    /// <summary>
    /// Caps the friends who are seated as well as the whole table; further friends in the room get
    /// seat 0 and watch.
    /// </summary>
    private const int MaxSeats = 6;

    private void Hello(TableConnection connection, string? uid, string? rid, string? ticket)
    {
        // Uid is empty until a hello succeeds, so a refused hello may be tried again but an
        // accepted one cannot be swapped for another uid or room.
        if (connection.Uid.Length != 0)
        {
            Error(connection, 409, "already said hello as " + connection.Uid);
            return;
        }

        if (uid is null || rid is null || !IdPattern().IsMatch(uid) || !IdPattern().IsMatch(rid))
        {
            Error(connection, 400, "a uid and a room id are 1 to 64 letters, digits, '_', '.' or '-'");
            return;
        }

        // A table is only for those in its room, and a uid is only as good as the room connection behind it: the
        // ticket that connection was given when it joined proves this one is the same phone's.
        if (rooms.CheckTicket(uid, rid, ticket) is { } why)
        {
            Log("Table " + rid + ": refused the hello of " + uid + ": " + why);
            Error(connection, 403, why);
            return;
        }

        // Copied to an array first because Gone removes from connections, which would break the
        // enumeration.
        foreach (var old in connections.Where(c => c != connection && c.Uid == uid).ToArray())
        {
            // The same phone connecting again (a restarted client) takes over.
            old.Close();
            // This connection has no Uid yet, so Gone finds nobody else with that uid and releases
            // the old seat: the phone comes back to a running table as a watcher.
            Gone(old);
        }

        connection.Uid = uid;
        connection.Room = rid;
        // Kept because Lapsed shows the same ticket to the room service again at each deal and
        // move.
        connection.Ticket = ticket;
        connection.Send(new JsonObject { ["ev"] = "hello", ["uid"] = uid, ["rid"] = rid });
        // A phone that arrives after the deal would otherwise hear nothing until the next change.
        if (tables.TryGetValue(rid, out var table))
        {
            Tell(table, connection);
        }
    }

    // A seat holds about ten letters: a guest goes by its phone's part of the id.
    private static string SeatName(string uid)
    {
        // The prefix is six characters long, hence uid[6..]. A name of 12 letters such as
        // "abcdefghijkl" becomes its first 9 plus the ellipsis, 10 in all; one of exactly 10 is
        // left whole.
        var name = uid.StartsWith("guest-", StringComparison.Ordinal) ? uid[6..] : uid;
        return name.Length > 10 ? name[..9] + "…" : name;
    }

    /// <summary>Whether the room connection this table connection came from still holds its ticket; if not, says so.</summary>
    private string? Lapsed(TableConnection connection) => rooms.CheckTicket(connection.Uid, connection.Room, connection.Ticket);

    /// <summary>
    /// Deals the next hand when the room has a table, otherwise opens one and deals its first hand.
    /// The stakes and bots in the request count only when opening.
    /// </summary>
    private void Deal(TableConnection connection, JsonObject request)
    {
        var rid = connection.Room;
        if (Lapsed(connection) is { } gone)
        {
            Log("Table " + rid + ": refused a deal from " + connection.Uid + ": " + gone);
            Error(connection, 403, gone);
            return;
        }

        if (tables.TryGetValue(rid, out var table))
        {
            if (table.Host != connection.Uid)
            {
                Error(connection, 403, "only the friend who deals may deal the next hand");
                return;
            }

            var (dealt, why) = rules!.Try("deal", table.Id);
            if (!dealt)
            {
                // This refusal leaves the table as it is; any other reason ends it. The text is
                // compared word for word, so it must stay equal to the script's own.
                if (why == "a hand is in play")
                {
                    Error(connection, 409, why);
                }
                else
                {
                    CloseTable(table, why);
                }

                return;
            }

            Log("Table " + rid + ": hand " + Hand(table) + " dealt");
            Changed(table);
            return;
        }

        // Any friend in the room may open its table, and deals its hands from then on.
        var members = rooms.MembersOf(rid);

        // Left out, bots counts as 5; null here means it was given but is not a whole number. The
        // range also keeps the cast to int below from overflowing.
        if (Whole(request, "bots", 5) is not { } bots || bots < 3 || bots > 5)
        {
            Error(connection, 400, "bots must be a whole number from 3 to 5");
            return;
        }

        // Friends sit in the order they came into the room, those whose phones are at the table connection.
        var friends = members.Where(m => connections.Any(c => c.Uid == m && c.Room == rid && !c.Closed)).Take(MaxSeats).ToList();
        // The friends count towards the 1 + bots seats, and the computer fills what is left. Two
        // friends with bots 3 give max(2, 4) = 4 seats, two of them the computer's; five friends
        // with bots 3 give 5 seats and no computer.
        var count = Math.Min(MaxSeats, Math.Max(friends.Count, 1 + (int)bots));
        var seats = new string?[count];
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            // Friends take the first seats and null marks a computer seat; SeatOf, Release and the
            // "humans" list below rely on that.
            seats[i] = i < friends.Count ? friends[i] : null;
            names[i] = i < friends.Count ? SeatName(friends[i]) : ComputerNames[(i - friends.Count) % ComputerNames.Length];
        }

        var config = new JsonObject
        {
            ["names"] = new JsonArray([.. names.Select(n => (JsonNode)JsonValue.Create(n))]),
            ["humans"] = new JsonArray([.. seats.Select(s => (JsonNode)JsonValue.Create(s is not null))]),
            ["small"] = JsonValue.Create(Whole(request, "small", 5)),
            ["big"] = JsonValue.Create(Whole(request, "big", 10)),
            ["buy_in"] = JsonValue.Create(Whole(request, "buy_in", 2000)),
            // The deck's seed is the server's alone: a phone that chose it could work out every card.
            ["seed"] = RandomNumberGenerator.GetInt32(1, int.MaxValue),
        };
        // Whole returns null for a value that is present but not a whole number, and
        // JsonValue.Create passes that null on. A missing value has already become 5, 10 or 2000.
        if (config["small"] is null || config["big"] is null || config["buy_in"] is null)
        {
            Error(connection, 400, "small, big and buy_in must be whole numbers");
            return;
        }

        // The counter goes up even when the script refuses the table, so an id is not used twice.
        // The first table opened for room "den" would be "den#1".
        var id = rid + "#" + (++opened).ToString(CultureInfo.InvariantCulture);
        var (ok, reason) = rules!.Try("open", id, config.ToJsonString());
        if (!ok)
        {
            Error(connection, 400, reason);
            return;
        }

        // The room gets its entry in tables only after the script has opened the table and dealt,
        // so a refused configuration leaves nothing behind.
        rules.Call("deal", id);
        table = new SharedTable(id, rid, seats, names) { Host = connection.Uid };
        tables[rid] = table;
        Log("Table " + rid + ": opened with " + count + " seats for " + string.Join(", ", friends) + ", the computer in "
            + (count - friends.Count) + "; hand 1 dealt");
        // Seat and names go out before Changed sends the next state, so a phone knows its place
        // first.
        foreach (var member in RoomConnections(rid))
        {
            Tell(table, member);
        }

        // Also sets LastChange, which is still the default date; without it Tick would find the
        // time for a move long over.
        Changed(table);
    }

    /// <summary>
    /// Evaluated afresh at each loop. A Send that overflows its queue closes the connection but
    /// leaves it in the list, so the enumeration goes on.
    /// </summary>
    private IEnumerable<TableConnection> RoomConnections(string rid) =>
        connections.Where(c => c.Room == rid && c.Uid.Length != 0 && !c.Closed);

    /// <summary>Tells a phone of the table it sits at (seat 0: it only watches) and what the table looks like now.</summary>
    private void Tell(SharedTable table, TableConnection connection)
    {
        connection.Send(new JsonObject
        {
            ["ev"] = "table",
            ["seat"] = table.SeatOf(connection.Uid),
            ["names"] = new JsonArray([.. table.Names.Select(n => (JsonNode)JsonValue.Create(n))]),
        });
        SendState(table, connection);
    }

    /// <summary>
    /// The seat number passed to the script selects whose view comes back; 0 asks for a watcher's.
    /// </summary>
    private void SendState(SharedTable table, TableConnection connection)
    {
        var state = (string)rules!.Call("state", table.Id, table.SeatOf(connection.Uid), table.HostSeat)[0]!;
        connection.Send(new JsonObject { ["ev"] = "state", ["pb"] = state });
    }

    private long Hand(SharedTable table) => (long)JsonNode.Parse((string)rules!.Call("summary", table.Id)[0]!)!["hand"]!;

    /// <summary>After every change: each phone in the room gets the state its seat may see; a finished hand is logged once.</summary>
    private void Changed(SharedTable table)
    {
        table.LastChange = DateTime.UtcNow;
        foreach (var connection in RoomConnections(table.Room))
        {
            SendState(table, connection);
        }

        var summary = JsonNode.Parse((string)rules!.Call("summary", table.Id)[0]!)!.AsObject();
        var hand = (long)summary["hand"]!;
        // A finished hand can change again, for instance when a friend leaves before the next
        // deal, so LoggedHand keeps its result from being logged twice.
        if ((string?)summary["street"] == "done" && table.LoggedHand != hand)
        {
            table.LoggedHand = hand;
            var winners = summary["winners"] is JsonArray list
                ? string.Join(", ", list.Select(w => (string?)w!["name"] + " +" + (long)w["amount"]!))
                : string.Empty;
            var chips = summary["chips"] is JsonArray c ? string.Join("/", c.Select(x => (long)x!)) : string.Empty;
            Log("Table " + table.Room + ": hand " + hand + " won by " + winners + "; chips " + chips + ", " + (long)summary["total"]! + " in all");
        }
    }

    private void Act(TableConnection connection, JsonObject request)
    {
        // The pattern keeps the seat for use below while testing it for 0. The seat comes from the
        // connection's uid, not from the request, so a phone can move only for itself.
        if (!tables.TryGetValue(connection.Room, out var table) || table.SeatOf(connection.Uid) is var seat && seat == 0)
        {
            Refuse(connection, 0, "you have no seat at a table in this room");
            return;
        }

        if (Lapsed(connection) is { } gone)
        {
            Refuse(connection, seat, gone);
            return;
        }

        var action = Text(request, "action");
        var hand = Whole(request, "hand");
        var turn = Whole(request, "turn");
        var amount = request["amount"] is null ? null : Whole(request, "amount");
        // An absent or null amount is allowed and reaches the script as null; one that is present
        // but not a whole number is refused.
        if (action is null || hand is null || turn is null || (request["amount"] is not null && amount is null))
        {
            Refuse(connection, seat, "a move names its hand, turn and action as whole numbers and text, and a raise its amount");
            return;
        }

        var (ok, reason) = rules!.Try("act", table.Id, seat, hand.Value, turn.Value, action, amount);
        if (!ok)
        {
            Refuse(connection, seat, reason);
            return;
        }

        // Reached only for an accepted move, so refused ones do not restart the time for the move.
        Changed(table);
    }

    private void Refuse(TableConnection connection, int seat, string reason)
    {
        Log("Table " + connection.Room + ": refused a move from " + connection.Uid + " (seat " + seat + "): " + reason);
        connection.Send(new JsonObject { ["ev"] = "refused", ["reason"] = reason });
    }

    /// <summary>
    /// May run twice for one connection: from Hello when a newer one replaces it, and again when
    /// its own RunAsync ends.
    /// </summary>
    private void Gone(TableConnection connection)
    {
        connections.Remove(connection);
        // On that second run the newer connection normally holds the uid already, so the seat is
        // not released again.
        if (connection.Uid.Length != 0 && !connections.Any(c => c.Uid == connection.Uid))
        {
            Release(connection.Room, connection.Uid, "dropped");
        }
    }

    /// <summary>A friend is gone from a table: the seat folds if a hand is in play, and the computer plays it on.</summary>
    private void Release(string rid, string uid, string how)
    {
        // Leaving the table, leaving the room and dropping may follow one another; the first
        // clears the seat, so the later ones find 0 and stop here.
        if (!tables.TryGetValue(rid, out var table) || table.SeatOf(uid) is var seat && seat == 0)
        {
            return;
        }

        rules!.Call("release", table.Id, seat);
        // Seats are 1-based towards the script and the phones, but the array starts at 0.
        table.Seats[seat - 1] = null;
        Log("Table " + rid + ": seat " + seat + " (" + uid + ") " + how + "; its cards are folded and the computer plays the seat");
        if (table.Host == uid)
        {
            // The deal passes to the friend in the lowest seat. With seats A, B, null, null and A
            // dealing, A's leaving makes B the host; when B leaves too, no host is left and the
            // table closes.
            table.Host = table.Seats.FirstOrDefault(s => s is not null);
        }

        if (table.Host is null)
        {
            CloseTable(table, "no friend is left at the table");
            return;
        }

        Changed(table);
    }

    private void CloseTable(SharedTable table, string reason)
    {
        // Removed before the script is called, so that if "close" throws, the clean-up in Run does
        // not come back to this table.
        tables.Remove(table.Room);
        rules!.Call("close", table.Id);
        Log("Table " + table.Room + ": closed, " + reason);
        foreach (var connection in RoomConnections(table.Room))
        {
            connection.Send(new JsonObject { ["ev"] = "closed", ["reason"] = reason });
        }
    }

    /// <summary>Between messages: the computer's seats move after a pause, and a friend who lets the time run out checks or folds.</summary>
    private void Tick()
    {
        var now = DateTime.UtcNow;
        foreach (var table in tables.Values.ToArray())
        {
            var waited = now - table.LastChange;
            // A whole number means a computer seat is to act; any other result leaves the turn to
            // a friend or the hand finished.
            if (rules!.Call("computer_to_act", table.Id)[0] is long)
            {
                if (waited >= options.ComputerDelay)
                {
                    rules.Call("computer_move", table.Id);
                    // Restarts the pause, so computer seats in a row move one at a time, each
                    // after its own ComputerDelay.
                    Changed(table);
                }
            }
            else if (waited >= options.TurnTime && (string?)JsonNode.Parse((string)rules.Call("summary", table.Id)[0]!)!["street"] != "done")
            {
                // A finished hand never gets here, however long the host waits to deal. The script
                // picks the move and returns which it was; anything but "check" is logged as a
                // fold.
                var done = (string?)rules.Call("timeout", table.Id)[0];
                Log("Table " + table.Room + ": the time for a move ran out; the seat " + (done == "check" ? "checks" : "folds"));
                Changed(table);
            }
        }
    }
}
