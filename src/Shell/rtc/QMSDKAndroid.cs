/*
 * Carries the room client's calls to one Java call layer that lives as long as this object. Init
 * and JoinRoom each tear down the earlier session before starting the next, so callers may repeat
 * them. Decoded frames don't pass through the layer's calls: they are read from the listener that
 * Init has the layer set, so Init has to come first.
 */
using Orvix;

namespace QMSDKVoice;

/// <summary>The Android binding of the room client: the room SDK through its Java call layer.</summary>
public sealed class QMSDKAndroid : QMSDKPlatformBase
{
    private readonly QMSDKAndroidI layer = new();

    public QMSDKAndroidI Layer => layer;

    public override bool Init(string uid, string ip, int port)
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        // Leaves the room and frees the SDK before the new address and uid go in; on a first Init
        // this runs with nothing set up yet.
        Dispose();
        layer.SetServerIp(ip, port);
        var ok = layer.InitSDK(uid);
        // Runs whatever InitSDK returned; a failure is only logged and passed back afterwards.
        layer.SetListen();
        Log.Warning("Init SetListen");
        if (!ok)
        {
            Log.Error("QMSDK初始化失败");
        }

        return ok;
    }

    public override void Dispose()
    {
        // The room is left while the SDK still exists, then the SDK is freed.
        LeaveRoom();
        layer.FreeSdk();
    }

    public override bool GetConnect() => true;

    public override bool JoinRoom(string rid, int roomType)
    {
        this.rid = rid;
        LeaveRoom();
        layer.JoinRoom(rid, roomType);
        Log.Warning("加入房间是否成功：" + "True");
        Log.Warning("开始推流");
        // True says only that the request was handed over; the outcome arrives later through the
        // listener's OnJoinRoomCallBack.
        return true;
    }

    public override bool LeaveRoom()
    {
        layer.LeaveRoom();
        Log.Info("是否离开房间:" + "True");
        return true;
    }

    public override void SetMicrophoneMute(bool bMute) => layer.SetMicrophoneMute(bMute);

    public override bool GetMicrophoneMute() => layer.GetMicrophoneMute();

    public override void SetSpeakerphoneOn(bool bOpen) => layer.SetSpeakerphoneOn(bOpen);

    public override bool GetSpeakerphoneOn() => layer.GetSpeakerphoneOn();

    /// <summary>
    /// Gives the frame the SDK's thread published last, or null before the first; a later call may
    /// return another object, so hold one reference while reading it.
    /// </summary>
    public override QMSDKVideoFrame? GetLocalVideoFrame() => Listener("GetLocalVideoFrame")?.localFrame;

    public override QMSDKVideoFrame? GetRemoteVideoFrame() => Listener("GetRemoteVideoFrame")?.remoteFrame;

    public override QMSDKVideoFrame? GetRemoteMovieFrame() => null;

    public override void Enable3DAudio(bool enabled) => layer.SetWebRtcMixEnable(enabled);

    public override void SetAudioPublish(bool value) => layer.SetAudioPublish(value);

    public override void SetCamera(bool value) => layer.SetCamera(value);

    public override void SetCameraPublish(bool value) => layer.SetCameraPublish(value);

    public override void SetRemoteVideoSubscribe(List<string> subs) => layer.SetRemoteVideoSubscribe(subs);

    public override void SetRemoteAudioSubscribe(List<string> subs) => layer.setRemoteAudioSubscribe(subs);

    public override QMListenOrvix? GetListen() => layer.GetListen();

    public override void muteLocalAudio(bool mute) => layer.muteLocalAudio(mute);

    public override void muteLocalVideo(bool mute) => layer.muteLocalVideo(mute);

    public override void muteRemoteAudio(string userId, bool mute) => layer.muteRemoteAudio(userId, mute);

    public override void muteRemoteVideo(string userId, bool mute) => layer.muteRemoteVideo(userId, mute);

    /// <summary>
    /// Shared guard of the frame getters: the operation name serves only the log line, and null
    /// lets their "?." yield no frame instead of throwing.
    /// </summary>
    private QMListenOrvix? Listener(string operation)
    {
        if (layer.GetListen() is { } listener)
        {
            return listener;
        }

        Log.Error(operation + ": the room client has no listener yet; Init it first.");
        return null;
    }
}
