using Orvix;
using Orvix.UI;
using QMSDKVoice;

/// <summary>The local user's seat in a room: its video, the muted-microphone and camera-off indicators, the weak-signal tip.</summary>
public sealed class WebRTCMyClient : WebRTCSeat
{
    public RawImage? sourceRImage;
    public QMSDKVideoRenderer? localRenderer;

    public void PublishVideo(string uid)
    {
        Log.Warning("PublishVideo:" + uid);
        userId = uid;
        if (localRenderer is not null && sourceRImage is not null)
        {
            localRenderer.StartRenderLocal(sourceRImage);
        }
    }

    public void SetAudioMute(bool b)
    {
        microphoneMute?.SetActive(b);
        QMSDK.single?.muteLocalAudio(b);
    }

    public void SetShowVideo(bool b)
    {
        cameraObject?.SetActive(!b);
        QMSDK.single?.muteLocalVideo(!b);
    }
}
