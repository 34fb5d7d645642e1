using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvix.Server.Rooms;

namespace Orvix.Server.Tables;

/// <summary>
/// The card tables of the friends' rooms on "/tables" (a WebSocket per phone, JSON text both ways). The server is the
/// table's only authority: it deals, holds every seat's cards, checks each move and plays the computer's seats;
/// a phone is told only what its own seat may see. A phone says hello with its uid, its room and the ticket its
/// room connection was given on joining that room ("joined" on "/rooms"): the uid must be in that room on the room
/// service right now, through the connection that holds that ticket, and its deals and moves count only while it
/// still does. Whichever friend deals first opens the room's table and deals its hands, and everyone else's table
/// opens with that deal.
/// <para>Phone to server: <c>{"op":"hello","uid","rid","ticket"}</c>, <c>{"op":"deal","small","big","buy_in","bots"}</c>
/// (a new table, or the next hand by the friend who deals), <c>{"op":"act","hand","turn","action","amount"}</c>,
/// <c>{"op":"leave"}</c>. Server to phone: <c>{"ev":"hello"}</c>, <c>{"ev":"table","seat","names"}</c>,
/// <c>{"ev":"state","pb"}</c> (base64 of table.TableState from the game's table.proto), <c>{"ev":"refused","reason"}</c>
/// for a move the table does not take, <c>{"ev":"closed","reason"}</c> and <c>{"ev":"error","code","reason"}</c>.</para>
/// A friend who leaves the room, the table or drops has the seat folded at once and played by the computer after.
/// </summary>
public sealed partial class TableService : IDisposable
{
    public const string Path = "/tables";
    public const int MaxMessageBytes = 4096;

    private static readonly string[] ComputerNames = ["阿强", "小美", "老王", "大卫", "莉莉"];

    private readonly RoomService rooms;
    private readonly TableOptions options;
    private readonly BlockingCollection<Action> work = [];
    private readonly Lock startGate = new();
    // Only the table loop touches what follows.
    private readonly List<TableConnection> connections = [];
    private readonly Dictionary<string, SharedTable> tables = new(StringComparer.Ordinal);
    private Thread? loop;
    private TableRules? rules;
    private long opened;

    internal TableService(RoomService rooms, TableOptions options)
    {
        this.rooms = rooms;
        this.options = options;
        rooms.MemberLeft += (rid, uid) => Post(() => Release(rid, uid, "left the room"));
    }

    private void Log(string line) => options.Log(line);

    internal async Task RunAsync(WebSocket socket, CancellationToken token)
    {
        StartLoop();
        var connection = new TableConnection(socket);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        var sending = connection.SendLoopAsync(stop.Token);
        Post(() => connections.Add(connection));
        try
        {
            await ReceiveLoopAsync(socket, connection, stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            Post(() => Gone(connection));
            connection.Close();
            try
            {
                await sending.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException)
            {
            }

            await stop.CancelAsync().ConfigureAwait(false);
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

    private async Task ReceiveLoopAsync(WebSocket socket, TableConnection connection, CancellationToken token)
    {
        var buffer = new byte[MaxMessageBytes];
        while (!token.IsCancellationRequested && !connection.Closed)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    Post(() => Error(connection, 413, "a table message is at most " + MaxMessageBytes + " bytes"));
                    return;
                }

                result = await socket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                length += result.Count;
            }
            while (!result.EndOfMessage);

            if (result.MessageType != WebSocketMessageType.Text)
            {
                Post(() => Error(connection, 400, "the table speaks JSON text"));
                continue;
            }

            var text = Encoding.UTF8.GetString(buffer, 0, length);
            Post(() => OnText(connection, text));
        }
    }

    private void Post(Action action)
    {
        try
        {
            work.Add(action);
        }
        catch (InvalidOperationException)
        {
            // The service is stopping; nothing more is played.
        }
    }

    private void StartLoop()
    {
        lock (startGate)
        {
            if (loop is not null)
            {
                return;
            }

            loop = new Thread(Loop) { IsBackground = true, Name = "Friends' tables" };
            loop.Start();
        }
    }

    private void Loop()
    {
        try
        {
            rules = new TableRules();
        }
        catch (Exception ex) when (ex is Lua.LuaException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            // The phones hear that there is no table here; the rest of the server goes on.
            Log("Table service: the table scripts cannot run: " + ex.Message);
        }

        try
        {
            while (!work.IsCompleted)
            {
                if (work.TryTake(out var action, 50))
                {
                    Run(action);
                    while (work.TryTake(out action))
                    {
                        Run(action);
                    }
                }

                if (rules is not null)
                {
                    Run(Tick);
                }
            }
        }
        finally
        {
            rules?.Dispose();
        }
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is Lua.LuaException or InvalidOperationException or InvalidCastException
            or KeyNotFoundException or System.Text.Json.JsonException or FormatException)
        {
            // A fault in one table must not end the server that hosts it: the tables close and say so.
            Log("Table service: the table script failed: " + ex.Message);
            foreach (var table in tables.Values.ToArray())
            {
                CloseTable(table, "the table failed");
            }
        }
    }

    public void Dispose()
    {
        work.CompleteAdding();
        loop?.Join(TimeSpan.FromSeconds(5));
        work.Dispose();
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex IdPattern();

    private static string? Text(JsonObject request, string key) =>
        request[key]?.GetValueKind() == JsonValueKind.String ? (string)request[key]! : null;

    /// <summary>A whole number the request gives for <paramref name="key"/>, <paramref name="missing"/> when absent, null when it is anything else.</summary>
    private static long? Whole(JsonObject request, string key, long? missing = null)
    {
        var node = request[key];
        if (node is null)
        {
            return missing;
        }

        return node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue<long>(out var value) ? value : null;
    }

    private static void Error(TableConnection connection, int code, string reason) =>
        connection.Send(new JsonObject { ["ev"] = "error", ["code"] = code, ["reason"] = reason });

    private void OnText(TableConnection connection, string text)
    {
        if (connection.Closed)
        {
            return;
        }

        JsonObject? request;
        try
        {
            request = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            request = null;
        }

        if (request is null || Text(request, "op") is not { } op)
        {
            Error(connection, 400, "a request is a JSON object with an \"op\"");
            return;
        }

        if (rules is null)
        {
            Error(connection, 503, "the table service is not available on this server");
            return;
        }

        if (connection.Uid.Length == 0 && op != "hello")
        {
            Error(connection, 401, "say hello with your uid and room first");
            return;
        }

        switch (op)
        {
            case "hello":
                Hello(connection, Text(request, "uid"), Text(request, "rid"), Text(request, "ticket"));
                break;
            case "deal":
                Deal(connection, request);
                break;
            case "act":
                Act(connection, request);
                break;
            case "leave":
                Release(connection.Room, connection.Uid, "left the table");
                break;
            default:
                Error(connection, 400, "unknown op \"" + op + "\"");
                break;
        }
    }
}
