using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix.Device;

namespace Orvix.DeviceHost.Rooms;

/// <summary>
/// The room SDK on the desktop phone ("com.zelk.sdk.QMSdk"): a real client of the room service (WebSocket on
/// "/rooms" of the server set by setServerIp). It calls its listener from threads of its own, as the phone's SDK does:
/// the connection's reader for room events and remote frames, the camera thread for local frames. The camera films
/// the phone's first virtual camera (or a plain pattern) with the user's id written on it, and publishes it as I420.
/// <para>The hello carries the sign-in key the service gave this uid before (kept by <see cref="RoomKeys"/>), so
/// nobody else can be this user. Each join brings a ticket for the room's table connection, which the game's table
/// link takes through <see cref="tableTicket"/>: the phone's SDK has no way to hand it over, and the room's own
/// calls stay as they are.</para>
/// </summary>
public sealed partial class QMSdk
{
    public const string JavaName = "com.zelk.sdk.QMSdk";
    public const int ConnectSeconds = 5;

    // The SDKs signed in in this process, by uid, for the table link to find its ticket.
    private static readonly Dictionary<string, QMSdk> SignedIn = new(StringComparer.Ordinal);

    private readonly Lock gate = new();
    private string ticketRoom = string.Empty;
    private string ticket = string.Empty;
    private (int Code, string Reason)? refusal;
    private string host = "127.0.0.1";
    private int port;
    private string uid = string.Empty;
    private JavaProxy? listener;
    private ClientWebSocket? socket;
    private CancellationTokenSource? session;
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private Thread? camera;
    private bool inRoom;
    private bool microphoneMuted;
    private bool speakerOn = true;
    private bool audioLive;
    private bool publishAudio = true;
    private bool cameraOn;
    private bool publishVideo;
    private bool localVideoMuted;
    private bool localAudioMuted;
    private readonly HashSet<string> remoteVideoMuted = new(StringComparer.Ordinal);
    private readonly HashSet<string> remoteAudioMuted = new(StringComparer.Ordinal);

    /// <summary>Frames this phone sent and received, for tests and the log.</summary>
    public long FramesSent;

    public long FramesReceived;

    public bool IsConnected => socket?.State == WebSocketState.Open;

    public string UserId => uid;

    public void setServerIp(string ip, int serverPort)
    {
        lock (gate)
        {
            host = string.IsNullOrWhiteSpace(ip) ? "127.0.0.1" : ip;
            port = serverPort;
        }
    }

    /// <summary>Connects and says hello as <paramref name="userId"/>; false (and the reason in the listener's debug log) when the service cannot be reached.</summary>
    public bool initSdk(string userId)
    {
        freeSdk();
        lock (gate)
        {
            refusal = null;
        }

        if (string.IsNullOrEmpty(userId) || port is <= 0 or > 65535)
        {
            return false;
        }

        uid = userId;
        var cts = new CancellationTokenSource();
        var ws = new ClientWebSocket();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(ConnectSeconds));
            var target = new Uri("ws://" + (host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host) + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/rooms");
            ws.ConnectAsync(target, timeout.Token).GetAwaiter().GetResult();
            var server = Server;
            var hello = new JsonObject { ["op"] = "hello", ["uid"] = userId };
            if (RoomKeys.Get(server, userId) is { } key)
            {
                hello["key"] = key;
            }

            SendText(ws, hello, timeout.Token);
            var answer = ReceiveText(ws, timeout.Token);
            if (answer?["ev"]?.ToString() != "hello")
            {
                var reason = answer?["reason"]?.ToString() ?? answer?.ToJsonString() ?? "no answer";
                Debug("the room service refused " + userId + ": " + reason + (answer?["detail"] is { } detail ? " (" + detail + ")" : string.Empty));
                lock (gate)
                {
                    refusal = (answer?["code"]?.GetValueKind() == JsonValueKind.Number ? answer["code"]!.GetValue<int>() : 0, reason);
                }

                ws.Dispose();
                return false;
            }

            if (answer["key"]?.GetValueKind() == JsonValueKind.String)
            {
                RoomKeys.Set(server, userId, (string)answer["key"]!);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or UriFormatException or System.Net.Http.HttpRequestException)
        {
            Debug("cannot reach the room service at " + host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + ex.Message);
            ws.Dispose();
            return false;
        }

        lock (gate)
        {
            socket = ws;
            session = cts;
        }

        lock (SignedIn)
        {
            SignedIn[userId] = this;
        }

        var reader = new Thread(() => ReadLoop(ws, cts.Token)) { IsBackground = true, Name = "QMSdk reader " + userId };
        reader.Start();
        return true;
    }

    public void setListen(JavaProxy proxy)
    {
        (int Code, string Reason)? refused;
        lock (gate)
        {
            listener = proxy;
            refused = refusal;
            refusal = null;
        }

        // The binding installs its listener after initSdk, so a refused sign-in is told to the listener that comes
        // next: the game then shows why (an id another phone holds) instead of only that there was no connection.
        if (refused is { } r)
        {
            Call("OnErrorCode", r.Code, r.Reason);
        }
    }

    public void freeSdk()
    {
        CancellationTokenSource? cts;
        ClientWebSocket? ws;
        lock (gate)
        {
            cts = session;
            ws = socket;
            session = null;
            socket = null;
            inRoom = false;
            cameraOn = false;
            ForgetTicket();
        }

        lock (SignedIn)
        {
            if (SignedIn.TryGetValue(uid, out var current) && ReferenceEquals(current, this))
            {
                SignedIn.Remove(uid);
            }
        }

        cts?.Cancel();
        if (ws is not null)
        {
            try
            {
                ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "free", CancellationToken.None).Wait(TimeSpan.FromSeconds(1));
            }
            catch (Exception ex) when (ex is AggregateException or WebSocketException or ObjectDisposedException)
            {
            }

            ws.Dispose();
        }

        camera?.Join(TimeSpan.FromSeconds(2));
        camera = null;
    }

    public void joinRoom(string roomId, int roomType)
    {
        Send(new JsonObject { ["op"] = "join", ["rid"] = roomId, ["seats"] = roomType });
        Send(new JsonObject { ["op"] = "publish", ["video"] = publishVideo && !localVideoMuted });
    }

    public void leaveRoom()
    {
        lock (gate)
        {
            if (!inRoom)
            {
                return;
            }

            inRoom = false;
            ForgetTicket();
        }

        Send(new JsonObject { ["op"] = "leave" });
    }

    public void setMicrophoneMute(bool mute) => microphoneMuted = mute;

    public bool getMicrophoneMute() => microphoneMuted;

    public void setSpeakerphoneOn(bool on) => speakerOn = on;

    public bool getSpeakerphoneOn() => speakerOn;

    public void setAudioLive(bool on) => audioLive = on;

    public void setPublish(bool on) => publishAudio = on;

    /// <summary>Opens or closes the camera: local frames reach the listener while it is open.</summary>
    public void setCamera(bool on)
    {
        lock (gate)
        {
            cameraOn = on;
            if (on && camera is null)
            {
                camera = new Thread(CameraLoop) { IsBackground = true, Name = "QMSdk camera " + uid };
                camera.Start();
            }
        }
    }

    /// <summary>Publishes the camera to the room (a stream the others can subscribe to).</summary>
    public void setCameraPub(bool on)
    {
        publishVideo = on;
        Send(new JsonObject { ["op"] = "publish", ["video"] = on && !localVideoMuted });
    }

    public string setRemoteVideoSubscribe(params string[] users)
    {
        Send(new JsonObject { ["op"] = "subscribe", ["video"] = new JsonArray([.. (users ?? []).Select(u => (JsonNode)JsonValue.Create(u))]) });
        return "ok";
    }

    /// <summary>Audio is not carried on the desktop; the choice is kept.</summary>
    public string setRemoteAudioSubscribe(params string[] users)
    {
        _ = users;
        return "ok";
    }

    public void muteLocalAudio(bool mute)
    {
        localAudioMuted = mute;
        Send(new JsonObject { ["op"] = "mute", ["audio"] = localAudioMuted, ["video"] = localVideoMuted });
    }

    public void muteLocalVideo(bool mute)
    {
        localVideoMuted = mute;
        Send(new JsonObject { ["op"] = "mute", ["audio"] = localAudioMuted, ["video"] = localVideoMuted });
    }

    public void muteRemoteAudio(string userId, bool mute)
    {
        lock (gate)
        {
            _ = mute ? remoteAudioMuted.Add(userId) : remoteAudioMuted.Remove(userId);
        }
    }

    /// <summary>Stops (or resumes) delivering the frames of <paramref name="userId"/>.</summary>
    public void muteRemoteVideo(string userId, bool mute)
    {
        lock (gate)
        {
            _ = mute ? remoteVideoMuted.Add(userId) : remoteVideoMuted.Remove(userId);
        }
    }

    internal bool AudioFlags => audioLive || publishAudio;

    /// <summary>
    /// The table ticket of the SDK in this process signed in as <paramref name="userId"/> and in room
    /// <paramref name="roomId"/>; empty when there is none (not signed in, not in that room, or the connection ended).
    /// </summary>
    public static string tableTicket(string userId, string roomId)
    {
        QMSdk? sdk;
        lock (SignedIn)
        {
            SignedIn.TryGetValue(userId ?? string.Empty, out sdk);
        }

        if (sdk is null)
        {
            return string.Empty;
        }

        lock (sdk.gate)
        {
            return sdk.inRoom && string.Equals(sdk.ticketRoom, roomId, StringComparison.Ordinal) ? sdk.ticket : string.Empty;
        }
    }

    private string Server => host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Under the lock: the ticket dies with the room it was given for.</summary>
    private void ForgetTicket()
    {
        ticketRoom = string.Empty;
        ticket = string.Empty;
    }
}
