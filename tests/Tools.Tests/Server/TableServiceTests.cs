/*
 * Plays the friends' card table over real loopback WebSockets and checks seating, refused moves,
 * run-out turns and a dropped player. Phone.Join opens a phone's two connections and starts a
 * receive loop that queues each table message; Next takes messages off that queue by kind, and
 * NextState decodes "state" messages through Read until one fits. Decoding runs the game's own Lua
 * modules, loaded once in the constructor. The server's log callback fills a shared queue that
 * WaitForLog polls, so a test can also check what the server recorded.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvix.Lua;
using Orvix.Server;

namespace Tools.Tests.Server;

/// <summary>
/// The friends' tables on a real server, spoken to as a phone would: each phone is in the room on "/rooms" and at
/// the table on "/tables". Whatever a phone sends is checked; the states it gets are read with the game's schema.
/// </summary>
public sealed class TableServiceTests : IAsyncLifetime, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-tables-").FullName;
    /// <summary>
    /// Concurrent because the server adds lines through the TableLog callback while the test is
    /// searching them.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();
    private readonly LuaEnv lua = new();
    private readonly LuaFunction read;
    private ResourceServer? server;

    public TableServiceTests()
    {
        lua.RegisterBuiltInModules();
        var scripts = Path.Combine(RepositoryRoot.Path, "game", "lua");
        // The folder is passed as an argument, so its characters need no escaping in Lua source.
        // It goes in front of the existing path so the game's modules are found first, and this
        // must happen before the first require.
        using var setPath = lua.LoadFunction("package.path = ... .. '/?.lua;' .. package.path", "=path");
        setPath.Call(scripts);
        // The schema has to be loaded before any decode. The assert turns a nil result from load
        // into an error here rather than in a later test.
        using var load = lua.LoadFunction("assert(require('table.messages').load(...))", "=schema");
        load.Call(File.ReadAllText(Path.Combine(RepositoryRoot.Path, "game", "proto", "table.proto")));
        // One line per state: hand, turn, seat to act, the viewer's seat, street, and each seat's card count and flags.
        read = lua.LoadFunction("""
            local s = assert(require('table.messages').decode(assert(require('table.base64').decode(...))))
            local seats = {}
            for i, x in ipairs(s.seats) do
                seats[i] = #(x.cards or {}) .. (x.folded and 'F' or '') .. (x.computer and 'C' or '') .. ':' .. x.chips .. ':' .. x.bet
            end
            return s.hand_number, s.turn, s.to_act, s.you, s.street, table.concat(seats, ' '), s.current_bet, s.pot
            """, "=read");
    }

    public async ValueTask InitializeAsync()
    {
        server = await ResourceServer.StartAsync(new ServerOptions
        {
            Root = root,
            TableLog = log.Enqueue,
            TableComputerDelay = TimeSpan.FromMilliseconds(20),
        }, null, TestContext.Current.CancellationToken);
    }

    /// <summary>
    /// The server is still null if InitializeAsync failed before assigning it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose()
    {
        read.Dispose();
        lua.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// ToAct and You count seats from 1, while Seats split on spaces counts from 0, so seat 2 is
    /// found at index 1.
    /// </summary>
    private sealed record State(long Hand, long Turn, long ToAct, long You, string Street, string Seats, long CurrentBet, long Pot);

    /// <summary>
    /// Takes the base64 text in "pb" and maps the Lua chunk's eight results by position, so the
    /// record, the casts and the chunk's return line must keep the same order.
    /// </summary>
    private State Read(JsonNode message)
    {
        var r = read.Call((string)message["pb"]!);
        return new State((long)r[0]!, (long)r[1]!, (long)r[2]!, (long)r[3]!, (string)r[4]!, (string)r[5]!, (long)r[6]!, (long)r[7]!);
    }

    /// <summary>A phone: in the room "friends" on the room service, and at the table connection.</summary>
    private sealed class Phone : IAsyncDisposable
    {
        private readonly ClientWebSocket room = new();
        private readonly ClientWebSocket table = new();
        /// <summary>
        /// Filled by ReadAsync and emptied by Next, which can therefore wait for a message with a
        /// time limit.
        /// </summary>
        private readonly BlockingCollection<JsonObject> received = [];
        private Task? reading;

        public required string Uid { get; init; }

        /// <summary>
        /// The order matters: the room has to admit the phone before the table connection can
        /// present its ticket. Without joinRoom the phone only greets the room and sends a null
        /// ticket, and the server's answer stays queued for the test to read.
        /// </summary>
        public static async Task<Phone> Join(ResourceServer server, string uid, bool joinRoom = true)
        {
            var phone = new Phone { Uid = uid };
            var ct = TestContext.Current.CancellationToken;
            await phone.room.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/rooms"), ct);
            await Send(phone.room, new JsonObject { ["op"] = "hello", ["uid"] = uid });
            string? ticket = null;
            if (joinRoom)
            {
                await Send(phone.room, new JsonObject { ["op"] = "join", ["rid"] = "friends", ["seats"] = 4 });
                var buffer = new byte[4096];
                // The room's "hello" and "joined" notices: once joined, the room service lists the phone, and the
                // joined notice carries the ticket for its table connection.
                for (var n = 0; n < 2; n++)
                {
                    var r = await phone.room.ReceiveAsync(buffer, ct);
                    // A notice without a ticket keeps the one already found, so it does not matter
                    // which of the two carries it.
                    ticket = (string?)JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count))!["ticket"] ?? ticket;
                }
            }

            await phone.table.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}/tables"), ct);
            // From here ReadAsync is the table socket's only reader; a WebSocket allows just one
            // receive at a time.
            phone.reading = phone.ReadAsync();
            await phone.Table(new JsonObject { ["op"] = "hello", ["uid"] = uid, ["rid"] = "friends", ["ticket"] = ticket });
            if (joinRoom)
            {
                // Waiting for the answer means the phone is accepted at the table when Join
                // returns. Tests that join alice and then bob count on them getting seats 1 and 2.
                phone.Next("hello");
            }

            return phone;
        }

        private static Task Send(ClientWebSocket socket, JsonObject message) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, TestContext.Current.CancellationToken);

        public Task Table(JsonObject message) => Send(table, message);

        /// <summary>
        /// Sends the text as it stands, so a test can send malformed JSON or wrongly typed fields.
        /// </summary>
        public Task TableRaw(string text) => table.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, TestContext.Current.CancellationToken);

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (table.State == WebSocketState.Open)
                {
                    // Each receive is parsed as one whole message, so a message must fit in the
                    // 65,536-byte buffer. No token is passed: the loop ends when the socket closes
                    // or is aborted, and the catch below absorbs the exception an abort raises.
                    var r = await table.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }

                    received.Add(JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count))!.AsObject());
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        /// <summary>The next message of kind <paramref name="ev"/>, skipping others.</summary>
        public JsonObject Next(string ev)
        {
            // The 20 seconds apply to each message, not to the whole search. Skipped messages are
            // gone for good, so a test must ask for kinds in the order it expects them.
            while (received.TryTake(out var message, TimeSpan.FromSeconds(20)))
            {
                if ((string?)message["ev"] == ev)
                {
                    return message;
                }
            }

            throw new TimeoutException(Uid + " got no \"" + ev + "\"");
        }

        /// <summary>
        /// Aborting skips the close handshake, so to the server it looks like a lost connection
        /// rather than a polite goodbye.
        /// </summary>
        public async Task Drop()
        {
            table.Abort();
            room.Abort();
            await Task.Yield();
        }

        public async ValueTask DisposeAsync()
        {
            // The abort makes the pending receive fail, which lets the read loop finish; without
            // it the await below could wait for as long as the server stays silent.
            table.Abort();
            table.Dispose();
            room.Dispose();
            if (reading is not null)
            {
                await reading;
            }
        }
    }

    /// <summary>
    /// States that do not fit are consumed, so a later call sees only newer ones. The time limit is
    /// the one in Next, for each message, so a long hand may take more than 20 seconds in all.
    /// </summary>
    private State NextState(Phone phone, Func<State, bool> until)
    {
        while (true)
        {
            var state = Read(phone.Next("state"));
            if (until(state))
            {
                return state;
            }
        }
    }

    /// <summary>
    /// Polls up to 400 times at 25 ms, about 10 seconds, since the server logs on its own time. The
    /// text may stand anywhere in a line, and earlier lines count too. The closing assert prints
    /// the whole log on failure.
    /// </summary>
    private void WaitForLog(string text)
    {
        for (var i = 0; i < 400 && !log.Any(l => l.Contains(text, StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(25);
        }

        Assert.True(log.Any(l => l.Contains(text, StringComparison.Ordinal)), "no \"" + text + "\" in:\n" + string.Join("\n", log));
    }

    [Fact]
    public async Task Only_the_rooms_members_sit_and_only_the_friend_who_opened_the_table_deals()
    {
        await using var alice = await Phone.Join(server!, "alice");
        await using var bob = await Phone.Join(server!, "bob");
        await using var stranger = await Phone.Join(server!, "mallory", joinRoom: false);
        // The stranger has no ticket, so its hello is refused, yet its connection stays open and
        // is used again below.
        Assert.Equal(403, (int)stranger.Next("error")["code"]!);
        // The first four are bad requests: not JSON, not an object, an op that is not text, and an
        // unknown op. The last is a second hello on a connection that has already been accepted.
        // Alice's connection must survive them all, as she deals next.
        foreach (var (text, code) in new[] { ("not json", 400), ("[1, 2]", 400), ("{\"op\": 3}", 400), ("{\"op\": \"steal\"}", 400),
            ("{\"op\": \"hello\", \"uid\": \"alice\", \"rid\": \"friends\"}", 409) })
        {
            await alice.TableRaw(text);
            Assert.Equal(code, (int)alice.Next("error")["code"]!);
        }

        // Before its hello a connection may do nothing else.
        await stranger.TableRaw("{\"op\": \"deal\"}");
        // The refused hello did not count, so the stranger is still treated as not having
        // introduced itself.
        Assert.Equal(401, (int)stranger.Next("error")["code"]!);

        // The refused deal must not open a table, or the valid deal that follows would meet a hand
        // in play.
        await alice.Table(new JsonObject { ["op"] = "deal", ["bots"] = 9 });
        Assert.Contains("bots", (string)alice.Next("error")["reason"]!, StringComparison.Ordinal);

        await alice.Table(new JsonObject { ["op"] = "deal", ["bots"] = 3 });
        var seatA = alice.Next("table");
        var seatB = bob.Next("table");
        Assert.Equal(1, (int)seatA["seat"]!);
        Assert.Equal(2, (int)seatB["seat"]!);
        Assert.Equal(["alice", "bob", "阿强", "小美"], seatB["names"]!.AsArray().Select(n => (string)n!));

        // Each sees its own two cards and none of the others'.
        var a = Read(alice.Next("state"));
        var b = Read(bob.Next("state"));
        Assert.Equal(1, a.You);
        Assert.Equal(2, b.You);
        // The digit before the first colon is the card count, not the seat number: alice's own
        // seat shows 2 and the rest 0. The absence of F also checks that nobody has folded in the
        // first state.
        Assert.Matches("^2:[0-9:]+ 0:[0-9:]+ 0C:[0-9:]+ 0C:[0-9:]+$", a.Seats);
        Assert.Matches("^0:[0-9:]+ 2:[0-9:]+ 0C:[0-9:]+ 0C:[0-9:]+$", b.Seats);

        // The friend who opened the table deals its hands; nobody deals over a hand in play.
        await bob.Table(new JsonObject { ["op"] = "deal" });
        Assert.Contains("only the friend who deals", (string)bob.Next("error")["reason"]!, StringComparison.Ordinal);
        await alice.Table(new JsonObject { ["op"] = "deal" });
        Assert.Equal("a hand is in play", (string)alice.Next("error")["reason"]!);
    }

    [Fact]
    public async Task Forged_moves_are_refused_and_logged_and_the_true_move_plays()
    {
        await using var alice = await Phone.Join(server!, "alice");
        await using var bob = await Phone.Join(server!, "bob");
        await alice.Table(new JsonObject { ["op"] = "deal", ["bots"] = 3 });
        // Play on until a friend is to act; the other one forges.
        var s = NextState(alice, x => x.ToAct is 1 or 2);
        var (mover, forger) = s.ToAct == 1 ? (alice, bob) : (bob, alice);
        // Each case departs from an acceptable move in one respect, so the reason shows which
        // check caught it. At hand 1, turn 5, the second case answers turn 4 and the third names
        // hand 2.
        var cases = new (Phone Who, string Json, string Reason)[]
        {
            (forger, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn}},"action":"call"}""", "'s turn, not seat"),
            (mover, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn - 1}},"action":"call"}""", "answers turn"),
            (mover, $$"""{"op":"act","hand":{{s.Hand + 1}},"turn":{{s.Turn}},"action":"call"}""", "for hand"),
            (mover, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn}},"action":"raise","amount":3}""", "raise must be between"),
            (mover, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn}},"action":"raise","amount":99999999}""", "raise must be between"),
            (mover, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn}},"action":"raise","amount":"all"}""", "whole numbers"),
            (mover, $$"""{"op":"act","hand":"{{s.Hand}}","turn":{{s.Turn}},"action":"call"}""", "whole numbers"),
            (mover, $$"""{"op":"act","hand":{{s.Hand}},"turn":{{s.Turn}},"action":"take"}""", "unknown action"),
        };
        foreach (var (who, json, reason) in cases)
        {
            await who.TableRaw(json);
            Assert.Contains(reason, (string)who.Next("refused")["reason"]!, StringComparison.Ordinal);
        }

        // The forger sits in whichever of seats 1 and 2 is not to act. If seat 1 is to act, the
        // line names bob in seat 2 and goes on with "it is seat 1".
        WaitForLog("Table friends: refused a move from " + forger.Uid + " (seat " + (s.ToAct == 1 ? 2 : 1) + "): it is seat " + s.ToAct);
        await mover.Table(new JsonObject { ["op"] = "act", ["hand"] = s.Hand, ["turn"] = s.Turn, ["action"] = "fold" });
        // The forger's queue may still hold older states, which the turn comparison skips. A turn
        // exactly one higher shows that none of the refused moves used one up.
        var after = NextState(forger, x => x.Turn > s.Turn);
        Assert.Equal(s.Turn + 1, after.Turn);
        Assert.Contains("F", after.Seats.Split(' ')[(int)s.ToAct - 1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_friend_who_lets_the_time_run_out_checks_or_folds_and_the_hand_goes_on()
    {
        // A second server is needed for the 300 ms turn time. It shares the root and log with the
        // one from InitializeAsync, where this test opens no table.
        await using var quick = await ResourceServer.StartAsync(new ServerOptions
        {
            Root = root,
            TableLog = log.Enqueue,
            TableComputerDelay = TimeSpan.FromMilliseconds(20),
            TableTurnTime = TimeSpan.FromMilliseconds(300),
        }, null, TestContext.Current.CancellationToken);
        await using var alice = await Phone.Join(quick, "alice");
        await alice.Table(new JsonObject { ["op"] = "deal", ["bots"] = 3 });

        // Alice never moves: each of her turns runs out, and the hand still ends.
        var state = NextState(alice, x => x.Street == "done");
        Assert.Equal(1, state.Hand);
        // The text stops at the seat because which seat ran out of time, and whether it checked or
        // folded, depends on the cards and bets.
        WaitForLog("Table friends: the time for a move ran out; the seat ");
        WaitForLog("Table friends: hand 1 won by ");
    }

    [Fact]
    public async Task A_friend_dropping_mid_hand_is_folded_and_the_others_play_the_hand_out_with_every_chip_kept()
    {
        await using var alice = await Phone.Join(server!, "alice");
        var bob = await Phone.Join(server!, "bob");
        await alice.Table(new JsonObject { ["op"] = "deal", ["bots"] = 4 });
        // Makes sure the hand has been dealt before bob leaves, so that he drops in the middle of
        // it.
        NextState(alice, _ => true);
        await bob.Drop();
        WaitForLog("Table friends: seat 2 (bob) ");
        // Index 1 is bob's seat 2. "FC" means both folded and handed to the computer, since the
        // Lua chunk writes F before C.
        var folded = NextState(alice, x => x.Seats.Split(' ')[1].Contains("FC", StringComparison.Ordinal));
        Assert.Equal(1, folded.Hand);

        // Alice calls or checks whenever it is her turn; the computer plays bob's seat and its own to the end.
        var state = folded;
        while (state.Street != "done")
        {
            if (state.ToAct == 1)
            {
                // The third field of alice's seat is her bet. With "2:1980:20" and a current bet
                // of 40 she owes 20 and calls; with equal bets she checks.
                var owes = state.CurrentBet > long.Parse(state.Seats.Split(' ')[0].Split(':')[2], System.Globalization.CultureInfo.InvariantCulture);
                await alice.Table(new JsonObject { ["op"] = "act", ["hand"] = state.Hand, ["turn"] = state.Turn, ["action"] = owes ? "call" : "check" });
            }

            // The lambda still sees the old state here, so repeats of the same turn are skipped
            // and alice never answers one turn twice. A finished hand is accepted whatever its
            // turn number, or the loop could wait for a turn that does not come.
            state = NextState(alice, x => x.Turn > state.Turn || x.Street == "done");
        }

        WaitForLog("Table friends: hand 1 won by ");
        Assert.Contains(log, l => l.Contains("Table friends: hand 1 won by ", StringComparison.Ordinal) && l.EndsWith(", 10000 in all", StringComparison.Ordinal));
        // Adds only the chips field, leaving out bets and pot, so the total is right only once the
        // winnings have been paid out.
        var chips = state.Seats.Split(' ').Sum(x => long.Parse(x.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(10000, chips);
        await bob.DisposeAsync();
    }
}
