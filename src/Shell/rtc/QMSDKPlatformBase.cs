namespace QMSDKVoice;

/// <summary>
/// The room client's platform binding. This base is the inert one (desktop players): every operation runs and does
/// nothing, so the whole room flow can run where no room SDK exists.
/// </summary>
public class QMSDKPlatformBase
{
    /// <summary>Frames per second the room SDK sends video at.</summary>
    public const int frameRate = 12;

    /// <summary>The current room's id.</summary>
    public string rid = string.Empty;

    public virtual bool Init(string uid, string ip, int port) => false;

    public virtual void Dispose()
    {
    }

    public virtual bool GetConnect() => false;

    public virtual bool JoinRoom(string rid, int roomType) => false;

    public virtual bool LeaveRoom() => false;

    public virtual void SetMicrophoneMute(bool bMute)
    {
    }

    public virtual bool GetMicrophoneMute() => false;

    public virtual void SetSpeakerphoneOn(bool bOpen)
    {
    }

    public virtual bool GetSpeakerphoneOn() => false;

    public virtual void Handle(QMSDKServerMsg msg)
    {
    }

    public virtual QMSDKVideoFrame? GetLocalVideoFrame() => null;

    public virtual QMSDKVideoFrame? GetRemoteVideoFrame() => null;

    public virtual QMSDKVideoFrame? GetRemoteMovieFrame() => null;

    public virtual void SetScreen(bool bPub)
    {
    }

    public virtual void SetScreenPub(bool bPub)
    {
    }

    public virtual void Enable3DAudio(bool enabled)
    {
    }

    public virtual void SetAudioPublish(bool value)
    {
    }

    public virtual void SetCamera(bool value)
    {
    }

    public virtual void SetCameraPublish(bool value)
    {
    }

    public virtual void SetRemoteVideoSubscribe(List<string> subs)
    {
    }

    public virtual void SetRemoteAudioSubscribe(List<string> subs)
    {
    }

    public virtual QMListenOrvix? GetListen() => null;

    public virtual void muteLocalAudio(bool mute)
    {
    }

    public virtual void muteLocalVideo(bool mute)
    {
    }

    public virtual void muteRemoteAudio(string userId, bool mute)
    {
    }

    public virtual void muteRemoteVideo(string userId, bool mute)
    {
    }
}
