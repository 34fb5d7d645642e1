using System.Text.Json;
using Orvix;

namespace QMSDKVoice;

/// <summary>
/// The room client: connects to the audio/video service, joins and leaves rooms, switches microphone, speaker,
/// camera and publishing, picks the remote users to receive and hands out the latest decoded frames. It does no
/// media work itself: the platform binding chosen on first use does (the room SDK on Android, nothing on Windows).
/// </summary>
public sealed class QMSDK : VideoSDK.Singleton<QMSDK>
{
    public bool isOk;

    private bool isListen;
    private QMSDKPlatformBase? platform;
    private bool platformChosen;

    /// <summary>True between a valid <see cref="Init"/> and the next <see cref="Dispose"/>.</summary>
    public bool IsListening => isListen;

    /// <summary>The binding in use; null on a platform the room client does not support.</summary>
    public QMSDKPlatformBase? Platform => GetPlatform();

    public bool Init(string uid, string ip, int port)
    {
        var p = GetPlatform();
        if (!CheckStrings(uid, ip))
        {
            Log.Info("参数uid或ip不合法");
            return false;
        }

        isListen = true;
        isOk = p?.Init(uid, ip, port) ?? false;
        return isOk;
    }

    public void Dispose()
    {
        var p = GetPlatform();
        if (isListen)
        {
            Log.Info("移除消息监听");
            isListen = false;
        }

        p?.Dispose();
    }

    public bool GetConnect() => GetPlatform()?.GetConnect() ?? false;

    public bool JoinRoom(string rid, int roomType)
    {
        var p = GetPlatform();
        if (!CheckStrings(rid))
        {
            Log.Info("参数rid不合法");
            return false;
        }

        return p?.JoinRoom(rid, roomType) ?? false;
    }

    public bool LeaveRoom() => GetPlatform()?.LeaveRoom() ?? false;

    public void SetMicrophoneMute(bool bMute) => GetPlatform()?.SetMicrophoneMute(bMute);

    public bool GetMicrophoneMute() => GetPlatform()?.GetMicrophoneMute() ?? false;

    public void SetSpeakerphoneOn(bool bOpen) => GetPlatform()?.SetSpeakerphoneOn(bOpen);

    public bool GetSpeakerphoneOn() => GetPlatform()?.GetSpeakerphoneOn() ?? false;

    /// <summary>Accepted and ignored: rooms mix audio in the SDK.</summary>
    public void Set3DRTCAudio(bool use3D)
    {
        _ = GetPlatform();
        _ = use3D;
    }

    public void SetScreen(bool bPub) => GetPlatform()?.SetScreen(bPub);

    public void SetScreenPub(bool bPub) => GetPlatform()?.SetScreenPub(bPub);

    public void SetAudioPublish(bool value) => GetPlatform()?.SetAudioPublish(value);

    public void SetCamera(bool value) => GetPlatform()?.SetCamera(value);

    public void SetCameraPublish(bool value) => GetPlatform()?.SetCameraPublish(value);

    /// <summary>The remote users whose video to receive.</summary>
    public void SetRemoteVideoSubscribe(List<string> subs) => GetPlatform()?.SetRemoteVideoSubscribe(subs);

    public void SetRemoteAudioSubscribe(List<string> subs) => GetPlatform()?.SetRemoteAudioSubscribe(subs);

    public void muteLocalAudio(bool mute) => GetPlatform()?.muteLocalAudio(mute);

    public void muteLocalVideo(bool mute) => GetPlatform()?.muteLocalVideo(mute);

    public void muteRemoteAudio(string userId, bool mute) => GetPlatform()?.muteRemoteAudio(userId, mute);

    public void muteRemoteVideo(string userId, bool mute) => GetPlatform()?.muteRemoteVideo(userId, mute);

    public QMSDKVideoFrame? GetLocalVideoFrame() => GetPlatform()?.GetLocalVideoFrame();

    public QMSDKVideoFrame? GetRemoteVideoFrame() => GetPlatform()?.GetRemoteVideoFrame();

    public QMSDKVideoFrame? GetRemoteMovieFrame() => GetPlatform()?.GetRemoteMovieFrame();

    /// <summary>Whether a remote frame exists and is fresh (built less than three seconds ago).</summary>
    public bool RemoteVideoFrameIsUpdate() => GetPlatform()?.GetRemoteVideoFrame() is { } frame && frame.isFrameUpdate();

    public QMListenOrvix? GetListen() => GetPlatform()?.GetListen();

    protected override void OnDestroy()
    {
        Dispose();
        if (ReferenceEquals(single, this))
        {
            single = null;
        }

        base.OnDestroy();
    }

    private void Handle(QMSDKServerMsg msg)
    {
        var p = GetPlatform();
        Log.Info("接收到服务器消息(" + QMSDKServerMsgDesc.GetMsgInfo(msg.type) + "):" + msg.ToJson());
        p?.Handle(msg);
    }

    /// <summary>A notice in its JSON form; text that is not one is logged and dropped.</summary>
    private void HandleString(string message)
    {
        try
        {
            Handle(QMSDKServerMsg.FromJson(message));
        }
        catch (JsonException ex)
        {
            Log.Error("QMSDK: a server notice that is not JSON: " + ex.Message);
        }
    }

    private QMSDKPlatformBase? GetPlatform()
    {
        if (platformChosen)
        {
            return platform;
        }

        platformChosen = true;
        switch (Application.platform)
        {
            case RuntimePlatform.Android:
                platform = new QMSDKAndroid();
                break;
            case RuntimePlatform.WindowsPlayer:
                platform = new QMSDKPlatformBase();
                break;
            default:
                Log.Error("QMSDK不支持当前平台,当前平台是:" + Application.platform);
                break;
        }

        return platform;
    }

    private static bool CheckStrings(params string?[] values)
    {
        foreach (var value in values)
        {
            if (string.IsNullOrEmpty(value))
            {
                Log.Info("字符不能为空字符或null");
                return false;
            }
        }

        return true;
    }
}
