using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvix.Server.Rooms;

/// <summary>
/// One client's room connection. What goes out waits in two bounded places: notices in a short queue (a client that
/// cannot keep up with notices is dropped) and, per sender, only the latest video frame (a slow client skips frames
/// and never builds a backlog).
/// </summary>
internal sealed class RoomConnection
{
    public const int MaxQueuedNotices = 512;

    private readonly WebSocket socket;
    private readonly Lock gate = new();
    private readonly Queue<string> notices = new();
    private readonly Dictionary<string, byte[]> latestFrames = new(StringComparer.Ordinal);
    private readonly List<string> frameOrder = [];
    private readonly SemaphoreSlim signal = new(0);
    private bool closed;

    public RoomConnection(WebSocket socket)
    {
        this.socket = socket;
    }

    public string Uid { get; set; } = string.Empty;

    public Room? Room { get; set; }

    /// <summary>The table ticket given with the last successful join; null outside a room.</summary>
    public string? Ticket { get; set; }

    /// <summary>Who this client wants video of; null for everyone in the room.</summary>
    public HashSet<string>? VideoFrom { get; set; }

    public bool PublishesVideo { get; set; }

    public bool VideoMuted { get; set; }

    public bool AudioMuted { get; set; }

    public DateTime LastRelayed { get; set; } = DateTime.MinValue;

    public long FramesDropped;

    public long FramesSent;

    /// <summary>Frames this client published that were in time to relay (counted under the service's lock).</summary>
    public long FramesFromClient;

    public bool WantsVideoFrom(string uid) => VideoFrom is null || VideoFrom.Contains(uid);

    public void Notice(JsonObject notice)
    {
        var text = notice.ToJsonString();
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            if (notices.Count >= MaxQueuedNotices)
            {
                closed = true;
            }
            else
            {
                notices.Enqueue(text);
            }
        }

        signal.Release();
    }

    /// <summary>Keeps only the newest frame of <paramref name="sender"/> not yet sent.</summary>
    public void Frame(string sender, byte[] message)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            if (latestFrames.ContainsKey(sender))
            {
                Interlocked.Increment(ref FramesDropped);
            }
            else
            {
                frameOrder.Add(sender);
            }

            latestFrames[sender] = message;
        }

        signal.Release();
    }

    /// <summary>Sends what waits until the connection closes or is dropped for falling behind.</summary>
    public async Task SendLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested && socket.State == WebSocketState.Open)
        {
            await signal.WaitAsync(token).ConfigureAwait(false);
            while (true)
            {
                string? text = null;
                byte[]? frame = null;
                lock (gate)
                {
                    if (closed && notices.Count == 0)
                    {
                        return;
                    }

                    if (notices.Count > 0)
                    {
                        text = notices.Dequeue();
                    }
                    else if (frameOrder.Count > 0)
                    {
                        var sender = frameOrder[0];
                        frameOrder.RemoveAt(0);
                        latestFrames.Remove(sender, out frame);
                    }
                }

                if (text is not null)
                {
                    await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
                }
                else if (frame is not null)
                {
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                    Interlocked.Increment(ref FramesSent);
                }
                else
                {
                    break;
                }
            }
        }
    }

    public bool IsDropped
    {
        get
        {
            lock (gate)
            {
                return closed;
            }
        }
    }

    public void Close()
    {
        lock (gate)
        {
            closed = true;
        }

        signal.Release();
    }
}
