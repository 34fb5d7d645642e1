using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Orvix;
using Orvix.Device;

namespace VideoSDK;

/// <summary>
/// A phone's connection to its room's card table on the room server ("/tables"), beside the room SDK's own: the
/// room carries pictures and sound, the table carries deals and moves. Messages are JSON text both ways; what
/// arrives waits in order until the game takes it with <see cref="Next"/> on the main thread. A connection that
/// cannot be made or breaks ends with a message of its own, <c>{"ev":"link_closed","reason":...}</c>.
/// <para>The table service takes a uid only from the phone whose room connection is in that room: the hello
/// carries the ticket the room SDK was given when it joined, which the SDK's class hands out as
/// <c>tableTicket(uid, rid)</c>. An SDK without it gives no ticket, and the table service says why it refuses.</para>
/// </summary>
public sealed class RoomTableLink : IDisposable
{
    public const string Path = "/tables";
    private const int MaxMessageBytes = 64 * 1024;
    private const int MaxWaiting = 1024;

    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<string> received = new();
    private readonly Channel<string> outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(256) { SingleReader = true });
    private int closed;

    private RoomTableLink()
    {
    }

    /// <summary>Connects to the table service at <paramref name="host"/>:<paramref name="port"/> and says hello as <paramref name="uid"/> in room <paramref name="rid"/>.</summary>
    public static RoomTableLink Open(string host, int port, string uid, string rid)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        var link = new RoomTableLink();
        var where = new UriBuilder("ws", host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host, port, Path).Uri;
        var hello = new JsonObject { ["op"] = "hello", ["uid"] = uid, ["rid"] = rid };
        if (Ticket(uid, rid) is { Length: > 0 } ticket)
        {
            hello["ticket"] = ticket;
        }

        _ = link.RunAsync(where, hello.ToJsonString());
        return link;
    }

    private static string? Ticket(string uid, string rid)
    {
        try
        {
            return new JavaClass(QMSDKVoice.QMSDKAndroidI.JavaClass).CallStatic<string>("tableTicket", uid, rid);
        }
        catch (JavaException ex)
        {
            Log.Warning("Table link: the room SDK gives no table ticket: " + ex.Message);
            return null;
        }
    }

    /// <summary>Whether the connection has ended (its last message says why).</summary>
    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// <summary>Queues a JSON request for the server; false once the connection has ended or is too far behind.</summary>
    public bool Send(string json) => !IsClosed && outgoing.Writer.TryWrite(json);

    /// <summary>The next message from the server, or null when none waits.</summary>
    public string? Next() => received.TryDequeue(out var text) ? text : null;

    private async Task RunAsync(Uri where, string hello)
    {
        var token = stop.Token;
        try
        {
            await socket.ConnectAsync(where, token).ConfigureAwait(false);
            await socket.SendAsync(Encoding.UTF8.GetBytes(hello), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
            var sending = SendLoopAsync(token);
            await ReceiveLoopAsync(token).ConfigureAwait(false);
            End("the table connection closed");
            await sending.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            End("the table connection closed");
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or InvalidDataException or ChannelClosedException)
        {
            End(ex.Message);
        }
    }

    private async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            await foreach (var text in outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or IOException)
        {
            End(ex is OperationCanceledException ? "the table connection closed" : ex.Message);
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken token)
    {
        var buffer = new byte[MaxMessageBytes];
        while (socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    throw new InvalidDataException("the table server sent a message over " + MaxMessageBytes + " bytes");
                }

                result = await socket.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                length += result.Count;
            }
            while (!result.EndOfMessage);

            if (result.MessageType == WebSocketMessageType.Text)
            {
                if (received.Count >= MaxWaiting)
                {
                    throw new InvalidDataException("the game has not read the table's messages");
                }

                received.Enqueue(Encoding.UTF8.GetString(buffer, 0, length));
            }
        }
    }

    private void End(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        outgoing.Writer.TryComplete();
        received.Enqueue(new JsonObject { ["ev"] = "link_closed", ["reason"] = reason }.ToJsonString());
        Log.Info("Table link closed: " + reason);
    }

    public void Dispose()
    {
        End("left the table connection");
        stop.Cancel();
        socket.Dispose();
    }
}
