using System.Globalization;
using Orvix;
using Orvix.Device;
using Runtime;

/// <summary>
/// The room SDK's listener ("com.zelk.sdk.QMListen"). The SDK calls it from its own threads: frames are built there
/// and published by replacing one reference; every event for the scripts is queued to the main thread, where the
/// hook is looked up when it runs.
/// </summary>
public sealed class QMListenOrvix : JavaProxy
{
    public const string JavaInterface = "com.zelk.sdk.QMListen";

    /// <summary>Hears the uid of every remote frame, on the SDK's thread.</summary>
    public static Action<string>? RemoteVideoDataHandle;

    public static Action<bool, string>? LuaCallJoin;
    public static Action<string>? LuaCallStreamAdd;
    public static Action<string>? LuaCallStreamRemove;
    public static Action<string>? LuaCallError;

    /// <summary>Weak-signal handlers of the room seats; changed and iterated on the main thread only.</summary>
    public static List<Action<string>> WeakSingalCalls = [];

    private volatile QMSDKAndroidVideoFrame? local;
    private volatile QMSDKAndroidVideoFrame? remote;

    public QMListenOrvix()
        : base(JavaInterface)
    {
        Log.Warning("QMListenOrvix");
    }

    public QMSDKAndroidVideoFrame? localFrame
    {
        get => local;
        set => local = value;
    }

    public QMSDKAndroidVideoFrame? remoteFrame
    {
        get => remote;
        set => remote = value;
    }

    /// <summary>Nothing fills it.</summary>
    public QMSDKAndroidVideoFrame? remoteMovieFrame { get; set; }

    /// <summary>Nothing fills it.</summary>
    public QMSDKAndroidMovieData? movieData { get; set; }

    public void OnErrorCode(int errorCode, string errorReason) => AppMain.RunOnMainThread(() =>
        LuaCallError?.Invoke(string.Format(CultureInfo.InvariantCulture, "errorCode:{0} errorReason:{1}", errorCode, errorReason)));

    public void OnDebugLog(string msg) => Log.Info(string.Format(CultureInfo.InvariantCulture, "java webRTC Log:{0}", msg));

    public void OnLocalVideo(JavaObject frame)
    {
        try
        {
            localFrame = new QMSDKAndroidVideoFrame(frame);
        }
        catch (Exception ex) when (ex is JavaException or InvalidCastException or ArgumentException or ObjectDisposedException)
        {
            Log.Error("OnLocalVideo: " + ex.Message);
        }
    }

    public void OnRemoteVideo(JavaObject frame)
    {
        if (RemoteVideoDataHandle is { } hook)
        {
            try
            {
                hook(frame.Get<string>("uid") ?? string.Empty);
            }
            catch (Exception ex)
            {
                Log.Error("OnRemoteVideo uid hook: " + ex.Message);
            }
        }

        try
        {
            remoteFrame = new QMSDKAndroidVideoFrame(frame);
        }
        catch (Exception ex) when (ex is JavaException or InvalidCastException or ArgumentException or ObjectDisposedException)
        {
            Log.Error("OnRemoteVideo: " + ex.Message);
        }
    }

    public void onMessage(JavaObject message) => _ = message;

    public void OnJoinRoomCallBack(bool result, string msg)
    {
        Log.Warning("onJoinRoom");
        AppMain.RunOnMainThread(() => LuaCallJoin?.Invoke(result, msg));
    }

    public void onJoinRoom(string uid) => Log.Info("onJoinRoom uid:" + uid);

    public void onLeaveRoom(string msg) => _ = msg;

    public void onStreamAdd(string uid)
    {
        Log.Warning("onStreamAdd");
        AppMain.RunOnMainThread(() => LuaCallStreamAdd?.Invoke(uid));
    }

    public void onStreamRemove(string uid)
    {
        Log.Warning("onStreamRemove");
        AppMain.RunOnMainThread(() => LuaCallStreamRemove?.Invoke(uid));
    }

    public void onUserKick(string uid) => _ = uid;

    public void OnNetStatus(string uid) => AppMain.RunOnMainThread(() =>
    {
        // A seat may remove itself while the list runs; a copy keeps the walk in order.
        foreach (var call in WeakSingalCalls.ToArray())
        {
            call(uid);
        }
    });
}
