using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Orvix.Server;

namespace Tools.Tests.Server;

/// <summary>
/// Who may be a uid on a real server: the sign-in key the room service gives a uid's first phone, and the ticket
/// that ties a table connection to the room connection of its uid. Spoken to over raw WebSockets, as a stranger
/// who knows a friend's uid would.
/// </summary>
public sealed class RoomSignInTests : IAsyncLifetime, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-room-keys-").FullName;
    private readonly ConcurrentQueue<string> log = new();
    private ResourceServer? server;

    public async ValueTask InitializeAsync() => server = await Start(TimeSpan.FromMinutes(10));

    public async ValueTask DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private Task<ResourceServer> Start(TimeSpan lapse) => ResourceServer.StartAsync(
        new ServerOptions { Root = root, RoomLog = log.Enqueue, TableLog = log.Enqueue, RoomKeyLapse = lapse },
        null, TestContext.Current.CancellationToken);

    /// <summary>One WebSocket to "/rooms" or "/tables", with what arrives kept in order.</summary>
    private sealed class Socket : IAsyncDisposable
    {
        private readonly ClientWebSocket ws = new();
        private readonly BlockingCollection<JsonObject> received = [];
        private Task? reading;

        public bool Ended { get; private set; }

        public static async Task<Socket> Open(ResourceServer server, string path)
        {
            var socket = new Socket();
            await socket.ws.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Port}{path}"), TestContext.Current.CancellationToken);
            socket.reading = socket.ReadAsync();
            return socket;
        }

        public Task Send(JsonObject message) =>
            ws.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, TestContext.Current.CancellationToken);

        private async Task ReadAsync()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (ws.State == WebSocketState.Open)
                {
                    var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }

                    if (r.MessageType == WebSocketMessageType.Text)
                    {
                        received.Add(JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, r.Count))!.AsObject());
                    }
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
            finally
            {
                Ended = true;
                received.CompleteAdding();
            }
        }

        /// <summary>The next message of kind <paramref name="ev"/>, skipping others; null when the connection ends first.</summary>
        public JsonObject? Next(string ev)
        {
            while (received.TryTake(out var message, TimeSpan.FromSeconds(20)))
            {
                if ((string?)message["ev"] == ev)
                {
                    return message;
                }
            }

            return received.IsCompleted ? null : throw new TimeoutException("no \"" + ev + "\"");
        }

        /// <summary>Whether the server ends this connection (within the wait), whatever else arrives first.</summary>
        public bool Ends()
        {
            while (received.TryTake(out _, TimeSpan.FromSeconds(20)))
            {
            }

            return received.IsCompleted;
        }

        /// <summary>Says hello (with <paramref name="key"/> when given) and returns the answer, a hello or an error.</summary>
        public async Task<JsonObject> Hello(string uid, string? key = null)
        {
            var hello = new JsonObject { ["op"] = "hello", ["uid"] = uid };
            if (key is not null)
            {
                hello["key"] = key;
            }

            await Send(hello);
            while (received.TryTake(out var message, TimeSpan.FromSeconds(20)))
            {
                if ((string?)message["ev"] is "hello" or "error")
                {
                    return message;
                }
            }

            throw new TimeoutException("no answer to the hello as " + uid);
        }

        /// <summary>Joins <paramref name="rid"/> and returns the joined notice's table ticket.</summary>
        public async Task<string> Join(string rid)
        {
            await Send(new JsonObject { ["op"] = "join", ["rid"] = rid, ["seats"] = 4 });
            var joined = Next("joined")!;
            Assert.True((bool)joined["result"]!, (string?)joined["msg"]);
            return (string)joined["ticket"]!;
        }

        public async ValueTask DisposeAsync()
        {
            ws.Abort();
            ws.Dispose();
            if (reading is not null)
            {
                await reading;
            }
        }
    }

    /// <summary>A phone signed in as <paramref name="uid"/> and in room <paramref name="rid"/>: its room socket, its key and its ticket.</summary>
    private async Task<(Socket Room, string Key, string Ticket)> Phone(string uid, string rid, ResourceServer? on = null)
    {
        var room = await Socket.Open(on ?? server!, "/rooms");
        var hello = await room.Hello(uid);
        Assert.Equal("hello", (string?)hello["ev"]);
        return (room, (string)hello["key"]!, await room.Join(rid));
    }

    private void WaitForLog(string text)
    {
        for (var i = 0; i < 400 && !log.Any(l => l.Contains(text, StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(25);
        }

        Assert.True(log.Any(l => l.Contains(text, StringComparison.Ordinal)), "no \"" + text + "\" in:\n" + string.Join("\n", log));
    }

    [Fact]
    public async Task A_stranger_who_knows_a_uid_is_refused_and_the_phone_with_its_key_signs_in_again()
    {
        var (alice, key, _) = await Phone("alice", "friends");
        Assert.True(key.Length >= 43, key);
        await using var bob = await Socket.Open(server!, "/rooms");
        await bob.Hello("bob");
        await bob.Join("friends");

        // Neither no key nor a wrong one signs in as alice, and alice's phone stays where it was.
        await using var stranger = await Socket.Open(server!, "/rooms");
        var wrong = key[..^1] + (key[^1] == 'A' ? 'B' : 'A');
        foreach (var (given, reason) in new (string? Key, string Reason)[] { (null, "another phone holds this id"), (wrong, "a wrong sign-in key for this id") })
        {
            var refused = await stranger.Hello("alice", given);
            Assert.Equal("error", (string?)refused["ev"]);
            Assert.Equal(403, (int)refused["code"]!);
            Assert.Equal(reason, (string?)refused["reason"]);
            Assert.Equal("alice is free again 10 minutes after its last connection ends", (string?)refused["detail"]);
        }

        WaitForLog("Room service: refused the hello of alice: no sign-in key");
        WaitForLog("Room service: refused the hello of alice: a wrong sign-in key");
        await bob.Send(new JsonObject { ["op"] = "mute", ["audio"] = true, ["video"] = false });
        Assert.Equal("bob", (string?)alice.Next("muted")!["uid"]);

        // The refused connection may still be someone it is.
        Assert.Equal("hello", (string?)(await stranger.Hello("mallory"))["ev"]);

        // Alice's phone restarted: its key signs it in again, the same key, and its old connection ends.
        await using var again = await Socket.Open(server!, "/rooms");
        var back = await again.Hello("alice", key);
        Assert.Equal("hello", (string?)back["ev"]);
        Assert.Equal(key, (string?)back["key"]);
        Assert.Equal("alice", (string?)bob.Next("user_left")!["uid"]);
        Assert.True(alice.Ends());
        await alice.DisposeAsync();
    }

    [Fact]
    public async Task A_lost_key_frees_the_uid_once_no_connection_has_held_it_for_the_lapse()
    {
        await using var quick = await Start(TimeSpan.FromMilliseconds(300));
        var first = await Socket.Open(quick, "/rooms");
        var oldKey = (string)(await first.Hello("alice"))["key"]!;

        // Held, the uid never lapses.
        Thread.Sleep(400);
        await using var wiped = await Socket.Open(quick, "/rooms");
        Assert.Equal("error", (string?)(await wiped.Hello("alice"))["ev"]);

        // Gone, and then idle past the lapse: a phone without the key gets the uid and a new key, and the old key
        // no longer signs in.
        await first.DisposeAsync();
        JsonObject answer;
        var tries = 0;
        do
        {
            Thread.Sleep(100);
            answer = await wiped.Hello("alice");
        }
        while ((string?)answer["ev"] != "hello" && ++tries < 100);

        Assert.Equal("hello", (string?)answer["ev"]);
        Assert.NotEqual(oldKey, (string?)answer["key"]);
        await using var old = await Socket.Open(quick, "/rooms");
        Assert.Equal("a wrong sign-in key for this id", (string?)(await old.Hello("alice", oldKey))["reason"]);
    }

    [Fact]
    public async Task A_table_hello_needs_the_ticket_of_that_uids_room_connection_in_that_room()
    {
        var (aliceRoom, _, alice) = await Phone("alice", "friends");
        var (bobRoom, _, bob) = await Phone("bob", "friends");
        var (carolRoom, _, carol) = await Phone("carol", "other");
        await using var both = carolRoom;
        await using var first = aliceRoom;

        // Alice leaves and joins again: her first ticket died with that join. Bob's room connection ends: his too.
        await aliceRoom.Send(new JsonObject { ["op"] = "leave" });
        var current = await aliceRoom.Join("friends");
        Assert.NotEqual(alice, current);
        await bobRoom.DisposeAsync();
        Assert.Equal("bob", (string?)aliceRoom.Next("user_left")!["uid"]);

        var cases = new (string Uid, string Rid, string? Ticket, string Reason)[]
        {
            ("alice", "friends", null, "no ticket from alice's room connection"),
            ("alice", "friends", "not-a-ticket", "the ticket is not the one alice's room connection holds for room friends"),
            ("alice", "friends", bob, "the ticket is not the one alice's room connection holds"),
            ("alice", "friends", carol, "the ticket is not the one alice's room connection holds"),
            ("alice", "friends", alice, "the ticket is not the one alice's room connection holds"),
            ("alice", "other", current, "alice is not in room other"),
            ("carol", "friends", current, "carol is not in room friends"),
            ("bob", "friends", bob, "bob is not in room friends"),
        };
        foreach (var (uid, rid, ticket, reason) in cases)
        {
            await using var table = await Socket.Open(server!, "/tables");
            await table.Send(new JsonObject { ["op"] = "hello", ["uid"] = uid, ["rid"] = rid, ["ticket"] = ticket });
            var refused = table.Next("error")!;
            Assert.Equal(403, (int)refused["code"]!);
            Assert.StartsWith(reason, (string)refused["reason"]!, StringComparison.Ordinal);
            WaitForLog("Table " + rid + ": refused the hello of " + uid + ": " + reason);

            // Refused, the connection can neither deal nor move for anyone.
            await table.Send(new JsonObject { ["op"] = "deal", ["bots"] = 3 });
            Assert.Equal(401, (int)table.Next("error")!["code"]!);
            await table.Send(new JsonObject { ["op"] = "act", ["hand"] = 1, ["turn"] = 1, ["action"] = "fold" });
            Assert.Equal(401, (int)table.Next("error")!["code"]!);
        }

        await using var seated = await Socket.Open(server!, "/tables");
        await seated.Send(new JsonObject { ["op"] = "hello", ["uid"] = "alice", ["rid"] = "friends", ["ticket"] = current });
        Assert.Equal("alice", (string?)seated.Next("hello")!["uid"]);
    }

    [Fact]
    public async Task A_table_connection_counts_only_while_the_room_connection_it_came_from_lasts()
    {
        var (room, key, ticket) = await Phone("alice", "friends");
        await using var first = room;
        await using var table = await Socket.Open(server!, "/tables");
        await table.Send(new JsonObject { ["op"] = "hello", ["uid"] = "alice", ["rid"] = "friends", ["ticket"] = ticket });
        Assert.NotNull(table.Next("hello"));

        // Alice's phone signs in again and rejoins: the old table connection's ticket died with the old room connection.
        await using var again = await Socket.Open(server!, "/rooms");
        Assert.Equal("hello", (string?)(await again.Hello("alice", key))["ev"]);
        var fresh = await again.Join("friends");
        await table.Send(new JsonObject { ["op"] = "deal", ["bots"] = 3 });
        var refused = table.Next("error")!;
        Assert.Equal(403, (int)refused["code"]!);
        Assert.Equal("the ticket is not the one alice's room connection holds for room friends", (string?)refused["reason"]);
        WaitForLog("Table friends: refused a deal from alice: the ticket is not the one");

        // The new ticket seats her, and her deals count again.
        await using var table2 = await Socket.Open(server!, "/tables");
        await table2.Send(new JsonObject { ["op"] = "hello", ["uid"] = "alice", ["rid"] = "friends", ["ticket"] = fresh });
        Assert.NotNull(table2.Next("hello"));
        await table2.Send(new JsonObject { ["op"] = "deal", ["bots"] = 3 });
        Assert.Equal(1, (int)table2.Next("table")!["seat"]!);
    }
}
