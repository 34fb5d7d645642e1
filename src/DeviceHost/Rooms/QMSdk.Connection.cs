/*
 * Runs a room connection once sign-in has succeeded, along with the camera that feeds it. ReadLoop
 * assembles WebSocket messages on one thread and hands text to OnNotice and the rest to OnFrame,
 * which update the room state and raise listener callbacks. CameraLoop works on another thread: it
 * builds local frames, shows them to the listener and sends them while publishing is on. Requests
 * and frames go out through SendRaw, but the hello exchange uses SendText and ReceiveText before
 * the reader starts. The gate lock guards the socket, listener and ticket, and is released before
 * callbacks and network calls.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix.Device;

namespace Orvix.DeviceHost.Rooms;

public sealed partial class QMSdk
{
    /// <summary>
    /// Ends when freeSdk cancels the token, the service closes the connection, or a receive or
    /// parse fails. Callbacks run on this thread, so a slow listener holds back the next message.
    /// </summary>
    private void ReadLoop(ClientWebSocket ws, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (!token.IsCancellationRequested)
            {
                // One stream serves all messages; resetting its length drops the previous message
                // but keeps the allocated memory.
                message.SetLength(0);
                WebSocketReceiveResult result;
                do
                {
                    result = ws.ReceiveAsync(buffer, token).GetAwaiter().GetResult();
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        Lost("the room service closed the connection");
                        return;
                    }

                    // A message may arrive in several pieces, so they are gathered until
                    // EndOfMessage. GetBuffer can be longer than the message, which is why both
                    // readers below cut it to Length.
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    OnNotice(JsonNode.Parse(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length)) as JsonObject);
                }
                else
                {
                    OnFrame(message.GetBuffer().AsSpan(0, (int)message.Length));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception ex) when (ex is WebSocketException or IOException or JsonException or InvalidDataException)
        {
            // freeSdk cancels the token before it closes the socket, so an error that follows a
            // deliberate shutdown is not reported as a lost connection.
            if (!token.IsCancellationRequested)
            {
                Lost(ex.Message);
            }
        }
    }

    /// <summary>The connection broke without freeSdk: the game hears of it through OnErrorCode.</summary>
    private void Lost(string reason)
    {
        lock (gate)
        {
            inRoom = false;
            ForgetTicket();
        }

        Call("OnErrorCode", 1, "room connection lost: " + reason);
    }

    /// <summary>
    /// Runs on the reader thread. A null notice, or one without "ev", falls through to the default
    /// case, so the other cases can rely on notice being present.
    /// </summary>
    private void OnNotice(JsonObject? notice)
    {
        var ev = notice?["ev"]?.ToString();
        var who = notice?["uid"]?.ToString() ?? string.Empty;
        switch (ev)
        {
            case "joined":
                // Only a JSON true counts as success; a missing result, a number or a string is a
                // refused join.
                var ok = notice!["result"]?.GetValueKind() == JsonValueKind.True;
                // Room state and ticket change together under the lock and before the callback, so
                // a listener that asks tableTicket from OnJoinRoomCallBack already finds the new
                // ticket. A refused join leaves no ticket behind.
                lock (gate)
                {
                    inRoom = ok;
                    ForgetTicket();
                    if (ok && notice["ticket"]?.GetValueKind() == JsonValueKind.String)
                    {
                        ticketRoom = notice["rid"]?.ToString() ?? string.Empty;
                        ticket = (string)notice["ticket"]!;
                    }
                }

                Call("OnJoinRoomCallBack", ok, notice["msg"]?.ToString() ?? string.Empty);
                if (ok)
                {
                    // Those already in the room are announced through the same callbacks as later
                    // arrivals, after the join result and with users before streams.
                    foreach (var user in notice["users"]?.AsArray() ?? [])
                    {
                        Call("onJoinRoom", user?.ToString() ?? string.Empty);
                    }

                    foreach (var stream in notice["streams"]?.AsArray() ?? [])
                    {
                        Call("onStreamAdd", stream?.ToString() ?? string.Empty);
                    }
                }

                break;
            case "user_joined":
                Call("onJoinRoom", who);
                break;
            case "user_left":
                Call("onLeaveRoom", who);
                break;
            case "stream_added":
                Call("onStreamAdd", who);
                break;
            case "stream_removed":
                Call("onStreamRemove", who);
                break;
            case "kicked":
                // The state is cleared before the listener is told, so a leaveRoom called in
                // answer finds inRoom false and sends nothing.
                lock (gate)
                {
                    inRoom = false;
                    ForgetTicket();
                }

                Call("onUserKick", who);
                break;
            case "net":
                Call("OnNetStatus", who);
                break;
            case "socket_break":
                Call("onMessage", new QMMessage { type = 200, uid = who, json = notice!.ToJsonString() });
                break;
            case "muted":
                Call("onMessage", new QMMessage { type = 0, uid = who, json = notice!.ToJsonString() });
                break;
            case "error":
                Call("OnErrorCode", notice!["code"]?.GetValue<int>() ?? 0, notice["reason"]?.ToString() ?? string.Empty);
                break;
            default:
                Debug("room notice not understood: " + notice?.ToJsonString());
                break;
        }
    }

    /// <summary>
    /// Incoming layout: "QV", version 1, name length in one byte, the sender's name, then width and
    /// height (2 bytes each), platform (4), 4 bytes that are not read, and the planes. Numbers are
    /// little-endian.
    /// </summary>
    private void OnFrame(ReadOnlySpan<byte> message)
    {
        if (message.Length < 17 || message[0] != (byte)'Q' || message[1] != (byte)'V' || message[2] != 1)
        {
            Debug("a frame that is not version 1 was dropped");
            return;
        }

        var nameLength = message[3];
        // The name length comes from the message, so it is checked before slicing. A 5-byte name
        // needs at least 4 + 5 + 12 = 21 bytes.
        if (message.Length < 4 + nameLength + 12)
        {
            return;
        }

        var sender = Encoding.UTF8.GetString(message.Slice(4, nameLength));
        var at = 4 + nameLength;
        int width = BinaryPrimitives.ReadUInt16LittleEndian(message[at..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(message[(at + 2)..]);
        var platform = BinaryPrimitives.ReadInt32LittleEndian(message[(at + 4)..]);
        var planes = message[(at + 12)..];
        // The chroma planes have half the width and height, rounded down. For 240 x 320 that is
        // 76800 + 2 * 120 * 160 = 115200 bytes.
        if (planes.Length != (width * height) + (2 * (width / 2) * (height / 2)))
        {
            Debug("a frame whose planes do not match its size was dropped");
            return;
        }

        // Frames of a muted sender are dropped here, so they neither reach the listener nor count
        // as received.
        lock (gate)
        {
            if (remoteVideoMuted.Contains(sender))
            {
                return;
            }
        }

        Interlocked.Increment(ref FramesReceived);
        Call("OnRemoteVideo", QMVideoFrame.FromPlanes(sender, platform, width, height, planes));
    }

    /// <summary>
    /// Body of the camera thread started by setCamera. It runs until cameraOn turns false, then
    /// disposes the stream. With no camera, a failed open or a stream of another size, it shows the
    /// moving pattern instead.
    /// </summary>
    private void CameraLoop()
    {
        const int width = 320;
        const int height = 240;
        var rgba = new byte[width * height * 4];
        var planes = new byte[(width * height) + (2 * (width / 2) * (height / 2))];
        ICameraStream? stream = null;
        try
        {
            if (CameraService.Host is { Devices.Count: > 0 } cameras)
            {
                stream = cameras.Open(cameras.Devices[0].name, width, height, 12);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Debug("camera: " + ex.Message);
        }

        var opened = DateTime.UtcNow;
        var frameNumber = 0;
        try
        {
            while (cameraOn)
            {
                var seconds = (DateTime.UtcNow - opened).TotalSeconds;
                if (stream is not null && stream.Width == width && stream.Height == height)
                {
                    stream.TryReadPicture(seconds, rgba);
                }
                else
                {
                    Pattern(rgba, width, height, frameNumber);
                }

                // The planes buffer is reused for each frame; FromPlanes copies it, so a frame the
                // listener keeps does not change later.
                I420Picture.Convert(rgba, width, height, uid, planes);
                // The frame is the picture turned a quarter clockwise: height wide, width high.
                Call("OnLocalVideo", QMVideoFrame.FromPlanes(uid, 0, height, width, planes));
                // The local preview above is delivered regardless; only sending depends on being
                // in the room, publishing and not being muted.
                if (inRoom && publishVideo && !localVideoMuted)
                {
                    SendFrame(height, width, planes);
                }

                frameNumber++;
                // The due time is counted from the start, not from the last frame, so delays do
                // not add up: frame 12 is due one second after opening. A late loop skips the
                // sleep until it has caught up.
                var due = opened.AddSeconds(frameNumber / 12.0) - DateTime.UtcNow;
                if (due > TimeSpan.Zero)
                {
                    Thread.Sleep(due);
                }
            }
        }
        finally
        {
            stream?.Dispose();
        }
    }

    /// <summary>
    /// A bright bar 23 pixels wide moves 4 pixels a frame over a colour gradient. At width 320 it
    /// starts again after 80 frames.
    /// </summary>
    private static void Pattern(byte[] rgba, int width, int height, int frame)
    {
        var bar = frame * 4 % width;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var on = Math.Abs(x - bar) < 12;
                rgba[i] = (byte)(on ? 250 : x * 255 / width);
                rgba[i + 1] = (byte)(on ? 250 : y * 255 / height);
                rgba[i + 2] = (byte)(on ? 250 : 160);
                rgba[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// The outgoing header is 15 bytes and, unlike the incoming one, carries no sender name. A 240
    /// x 320 frame makes a message of 115215 bytes. FramesSent grows only when the send succeeds.
    /// </summary>
    private void SendFrame(int width, int height, byte[] planes)
    {
        var message = new byte[15 + planes.Length];
        message[0] = (byte)'Q';
        message[1] = (byte)'V';
        message[2] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(3), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(5), (ushort)height);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(7), 0);
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(11), 0);
        planes.CopyTo(message, 15);
        if (SendRaw(message, WebSocketMessageType.Binary))
        {
            Interlocked.Increment(ref FramesSent);
        }
    }

    private void Send(JsonObject request) => SendRaw(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text);

    /// <summary>
    /// Returns false instead of throwing when there is no open socket or the send fails or is
    /// cancelled. Blocks the calling thread until the send is done.
    /// </summary>
    private bool SendRaw(byte[] message, WebSocketMessageType type)
    {
        ClientWebSocket? ws;
        CancellationToken token;
        lock (gate)
        {
            ws = socket;
            token = session?.Token ?? CancellationToken.None;
        }

        if (ws is null || ws.State != WebSocketState.Open)
        {
            return false;
        }

        try
        {
            // A WebSocket allows one send at a time, while the camera thread and the game's calls
            // may both send. The wait stands outside the inner try, so a cancelled wait does not
            // release a slot it never took.
            sendGate.Wait(token);
            try
            {
                ws.SendAsync(message, type, true, token).GetAwaiter().GetResult();
                return true;
            }
            finally
            {
                sendGate.Release();
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Sends without sendGate, which suits initSdk: the socket is not yet stored, so no other
    /// thread can send on it.
    /// </summary>
    private static void SendText(ClientWebSocket ws, JsonObject request, CancellationToken token) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(request.ToJsonString()), WebSocketMessageType.Text, true, token).GetAwaiter().GetResult();

    /// <summary>
    /// Gives null for an answer that is not text or not a JSON object; initSdk treats that as a
    /// refusal.
    /// </summary>
    private static JsonObject? ReceiveText(ClientWebSocket ws, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        var result = ws.ReceiveAsync(buffer, token).GetAwaiter().GetResult();
        return result.MessageType == WebSocketMessageType.Text ? JsonNode.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count)) as JsonObject : null;
    }

    private void Debug(string text)
    {
        Log.Info("QMSdk: " + text);
        Call("OnDebugLog", text);
    }

    /// <summary>Calls the listener on this thread; a listener that throws is logged, and the SDK goes on.</summary>
    private void Call(string method, params object?[] args)
    {
        JavaProxy? target;
        lock (gate)
        {
            // The listener is copied under the lock and invoked outside it, so a slow callback
            // does not block other threads that need the gate.
            target = listener;
        }

        if (target is null)
        {
            return;
        }

        try
        {
            target.Invoke(method, args);
        }
        catch (Exception ex)
        {
            Log.Error("QMSdk listener " + method + ": " + ex.Message);
        }
    }
}
