using Orvix;
using Orvix.UI;
using QMSDKVoice;

/// <summary>The local user's seat in a room: its video, the muted-microphone and camera-off indicators, the weak-signal tip.</summary>
public sealed class WebRTCMyClient : Behaviour
{
    public RawImage? sourceRImage;
    public QMSDKVideoRenderer? localRenderer;
    public SceneObject? microphoneMute;
    public SceneObject? cameraObject;
    public Text? tips;
    public string? userId;

    private Action<string>? weakHandler;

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

    /// <summary>Restarts the tip's appearance when the weak signal is this seat's user.</summary>
    public void weakSignal(string uid)
    {
        if (string.Equals(uid, userId, StringComparison.Ordinal) && tips is not null)
        {
            tips.sceneObject.SetActive(false);
            tips.sceneObject.SetActive(true);
        }
    }

    protected override void Start()
    {
        base.Start();
        Log.Warning("WebRTCMyClient Start");
        weakHandler = weakSignal;
        QMListenOrvix.WeakSingalCalls.Add(weakHandler);
    }

    protected override void OnDestroy()
    {
        if (weakHandler is not null)
        {
            QMListenOrvix.WeakSingalCalls.Remove(weakHandler);
        }

        Log.Warning("WebRTCMyClient destroyed");
        base.OnDestroy();
    }
}
