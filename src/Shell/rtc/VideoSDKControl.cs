using QMSDKVoice;

namespace VideoSDK;

/// <summary>The rooms as the Lua scripts see them: forwards to the one <see cref="QMSDK"/> and keeps the scripts' room callbacks.</summary>
public static class VideoSDKControl
{
    private static QMSDK Client => QMSDK.single is { IsDestroyed: false } client
        ? client
        : throw new InvalidOperationException("No QMSDK component exists: add one to a scene object before using rooms.");

    public static bool Init(string uid, string ip, int port) => Client.Init(uid, ip, port);

    /// <summary>Joins <paramref name="room"/>; the seat count travels as the room type.</summary>
    public static bool JoinRoom(string room, int maxSeat) => Client.JoinRoom(room, maxSeat);

    public static bool LeaveRoom() => Client.LeaveRoom();

    public static void SetCamera(bool b) => Client.SetCamera(b);

    /// <summary>The join result (success, message); replaces the callback before it, none clears it.</summary>
    public static void CallJoin(Action<bool, string>? callback) => QMListenOrvix.LuaCallJoin = callback;

    public static void CallAddStream(Action<string>? callback) => QMListenOrvix.LuaCallStreamAdd = callback;

    public static void CallRemoveStream(Action<string>? callback) => QMListenOrvix.LuaCallStreamRemove = callback;

    public static void CallError(Action<string>? callback) => QMListenOrvix.LuaCallError = callback;

    /// <summary>Accepted and ignored: audio needs no reset on this binding.</summary>
    public static void ResetAudio()
    {
    }
}
