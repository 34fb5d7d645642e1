using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Orvix.Server.Rooms;

/// <summary>
/// The room service on "/rooms" (a WebSocket per client): rooms by id with a seat count, users joining and leaving,
/// their video streams, subscriptions by user id, mute notices, kicks by the room's first member, and I420 frames
/// relayed from each publisher to its subscribers at no more than 12 a second. A dropped connection is a
/// "socket_break" notice to the others. Users marked weak get "net" notices and lose every other frame.
/// <para>Phone to server, as JSON text: <c>{"op":"hello","uid","key"}</c> first (key: the sign-in key this service
/// gave that uid before, left out by a phone that has none), then <c>{"op":"join","rid","seats"}</c>,
/// <c>{"op":"leave"}</c>, <c>{"op":"publish","video"}</c>, <c>{"op":"subscribe","video":[uids]}</c>,
/// <c>{"op":"mute","audio","video"}</c>, <c>{"op":"kick","uid"}</c>, and binary I420 frames. Server to phone:
/// <c>{"ev":"hello","uid","key"}</c> (the key to keep and present at the next hello as that uid),
/// <c>{"ev":"joined","result","msg","rid","users","streams","ticket"}</c> (ticket: what this connection's table
/// connection shows the table service at its hello, valid while this connection stays in that room),
/// "user_joined", "user_left", "stream_added", "stream_removed", "muted", "kicked", "net", "socket_break" and
/// <c>{"ev":"error","code","reason"}</c>. A hello as a uid another phone holds, without its key, is refused with a
/// 403 (and a "detail" saying when the uid is free again) and leaves that phone connected.</para>
/// </summary>
public sealed partial class RoomService
{
    public const string Path = "/rooms";
    public const int MaxSeats = 16;
    public const int FramesPerSecond = 12;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomConnection> users = new(StringComparer.Ordinal);
    private readonly HashSet<string> weak = new(StringComparer.Ordinal);
    private readonly TimeSpan keyLapse;
    private readonly Action<string> log;
    private long framesIn;
    private long framesRelayed;

    internal RoomService(IEnumerable<string>? weakUsers, TimeSpan keyLapse, Action<string> log)
    {
        this.keyLapse = keyLapse;
        this.log = log;
        foreach (var uid in weakUsers ?? [])
        {
            weak.Add(uid);
        }
    }

    /// <summary>Frames received from publishers, and frames handed to subscribers' connections.</summary>
    public (long In, long Relayed) FrameCounts => (Interlocked.Read(ref framesIn), Interlocked.Read(ref framesRelayed));

    /// <summary>Raised (under the service's lock, so handlers must only hand it on) when a member leaves a room in any way: room id, uid.</summary>
    internal event Action<string, string>? MemberLeft;

    /// <summary>The uids in a room, in joining order (the first is its owner); empty for a room that does not exist.</summary>
    internal IReadOnlyList<string> MembersOf(string rid)
    {
        lock (gate)
        {
            return rooms.TryGetValue(rid, out var room) ? [.. room.Members.Select(m => m.Uid)] : [];
        }
    }

    public IReadOnlyList<string> RoomIds
    {
        get
        {
            lock (gate)
            {
                return [.. rooms.Keys];
            }
        }
    }

    /// <summary>Marks a user's connection as weak (or well again): the room hears of it and half its frames are lost.</summary>
    public void SetWeak(string uid, bool isWeak)
    {
        lock (gate)
        {
            if (isWeak)
            {
                weak.Add(uid);
            }
            else
            {
                weak.Remove(uid);
            }
        }
    }

    /// <summary>Ends a user's connection as a network fault would (tests of a dropped client).</summary>
    public bool Drop(string uid)
    {
        RoomConnection? connection;
        lock (gate)
        {
            users.TryGetValue(uid, out connection);
        }

        connection?.Close();
        return connection is not null;
    }

    internal async Task RunAsync(WebSocket socket, CancellationToken token)
    {
        var connection = new RoomConnection(socket);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        var sending = SendThenStopAsync(connection, stop);
        using var weakTicker = new PeriodicTimer(TimeSpan.FromSeconds(1));
        var ticking = TickWeak(connection, weakTicker, stop.Token);
        try
        {
            await ReceiveLoopAsync(socket, connection, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            Gone(connection);
            connection.Close();
            await stop.CancelAsync().ConfigureAwait(false);
            try
            {
                await Task.WhenAll(sending, ticking).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
            {
            }

            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is WebSocketException or IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// A connection the service ends (taken over, dropped, too slow) stops reading too once what it was still owed is
    /// sent: otherwise it would wait for its client's next message, and could still act on it.
    /// </summary>
    private static async Task SendThenStopAsync(RoomConnection connection, CancellationTokenSource stop)
    {
        try
        {
            await connection.SendLoopAsync(stop.Token).ConfigureAwait(false);
        }
        finally
        {
            await stop.CancelAsync().ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoopAsync(WebSocket socket, RoomConnection connection, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (!token.IsCancellationRequested && !connection.IsDropped)
        {
            message.SetLength(0);
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                if (message.Length + result.Count > RoomFrame.MaxMessageBytes)
                {
                    Error(connection, 413, "message too large");
                    return;
                }

                message.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);

            if (result.MessageType == WebSocketMessageType.Text)
            {
                OnText(connection, Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            }
            else
            {
                OnFrame(connection, message.ToArray());
            }
        }
    }

    private async Task TickWeak(RoomConnection connection, PeriodicTimer timer, CancellationToken token)
    {
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                lock (gate)
                {
                    if (connection.Room is { } room)
                    {
                        foreach (var member in room.Members.Where(m => weak.Contains(m.Uid)))
                        {
                            connection.Notice(new JsonObject { ["ev"] = "net", ["uid"] = member.Uid });
                        }
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    private void OnText(RoomConnection connection, string text)
    {
        JsonObject? request;
        try
        {
            request = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            request = null;
        }

        if (request is null || request["op"]?.GetValueKind() != JsonValueKind.String)
        {
            Error(connection, 400, "a request is a JSON object with an \"op\"");
            return;
        }

        var op = (string)request["op"]!;
        if (connection.Uid.Length == 0 && op != "hello")
        {
            Error(connection, 401, "say hello with your uid first");
            return;
        }

        lock (gate)
        {
            switch (op)
            {
                case "hello":
                    Hello(connection, Text(request, "uid"), Text(request, "key"));
                    break;
                case "join":
                    Join(connection, Text(request, "rid"), request["seats"]?.GetValueKind() == JsonValueKind.Number ? (int)request["seats"]! : 0);
                    break;
                case "leave":
                    Leave(connection, "left");
                    break;
                case "publish":
                    Publish(connection, request["video"]?.GetValueKind() == JsonValueKind.True);
                    break;
                case "subscribe":
                    connection.VideoFrom = request["video"] is JsonArray ids
                        ? new HashSet<string>(ids.Where(i => i?.GetValueKind() == JsonValueKind.String).Select(i => (string)i!), StringComparer.Ordinal)
                        : null;
                    break;
                case "mute":
                    Mute(connection, request["audio"]?.GetValueKind() == JsonValueKind.True, request["video"]?.GetValueKind() == JsonValueKind.True);
                    break;
                case "kick":
                    Kick(connection, Text(request, "uid"));
                    break;
                default:
                    Error(connection, 400, "unknown op \"" + op + "\"");
                    break;
            }
        }
    }

    private static string? Text(JsonObject request, string key) =>
        request[key]?.GetValueKind() == JsonValueKind.String ? (string)request[key]! : null;

    private void Hello(RoomConnection connection, string? uid, string? key)
    {
        if (uid is null || !IdPattern().IsMatch(uid))
        {
            Error(connection, 400, "a uid is 1 to 64 letters, digits, '_', '.' or '-'");
            return;
        }

        if (connection.Uid.Length != 0)
        {
            Error(connection, 409, "already said hello as " + connection.Uid);
            return;
        }

        if (SignIn(connection, uid, key) is not { } kept)
        {
            return;
        }

        if (users.TryGetValue(uid, out var old))
        {
            // The holder of the uid's key signing in again (a restarted phone) takes over from its old connection.
            Gone(old);
            old.Close();
        }

        connection.Uid = uid;
        users[uid] = connection;
        connection.Notice(HelloNotice(uid, kept));
    }
}
