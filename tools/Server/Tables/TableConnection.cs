using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Orvix.Server.Tables;

/// <summary>
/// One phone's table connection. What goes out waits in a short queue; a phone that cannot keep up with its table
/// is dropped (its seat then goes to the computer) rather than letting the queue grow without end.
/// </summary>
internal sealed class TableConnection(WebSocket socket)
{
    public const int MaxQueued = 256;

    private readonly Channel<string> outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxQueued) { SingleReader = true });

    /// <summary>Set once, by the table loop, when the hello is accepted.</summary>
    public string Uid { get; set; } = string.Empty;

    public string Room { get; set; } = string.Empty;

    /// <summary>The room connection's ticket this connection said hello with.</summary>
    public string? Ticket { get; set; }

    public bool Closed { get; private set; }

    public void Send(JsonObject message)
    {
        if (!outgoing.Writer.TryWrite(message.ToJsonString()))
        {
            Close();
        }
    }

    public void Close()
    {
        Closed = true;
        outgoing.Writer.TryComplete();
    }

    public async Task SendLoopAsync(CancellationToken token)
    {
        await foreach (var text in outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
        {
            if (socket.State != WebSocketState.Open)
            {
                return;
            }

            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
        }
    }
}
