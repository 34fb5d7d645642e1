using Orvix;
using Orvix.UI;
using QMSDKVoice;

/// <summary>A remote user's seat in a room: its video, the muted-microphone and camera-off indicators, the weak-signal tip.</summary>
public sealed class WebRTCOtherClient : Behaviour
{
    public RawImage? receiveRImage;
    public QMSDKVideoRenderer? otherRenderer;
    public SceneObject? microphoneMute;
    public SceneObject? cameraObject;
    public Text? tips;
    public string? userId;
    public string platform = "android";

    private Action<string>? weakHandler;

    public void Subscribe(string uid)
    {
        Log.Warning("CreateRemotePC uid:" + uid);
        userId = uid;
        if (otherRenderer is not null && receiveRImage is not null)
        {
            otherRenderer.StartRenderRemote(receiveRImage, uid);
        }
    }

    public void SetAudioMute(bool b)
    {
        microphoneMute?.SetActive(b);
        if (userId is not null)
        {
            QMSDK.single?.muteRemoteAudio(userId, b);
        }
    }

    public void SetShowVideo(bool b)
    {
        cameraObject?.SetActive(!b);
        if (userId is not null)
        {
            QMSDK.single?.muteRemoteVideo(userId, !b);
        }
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
        Log.Warning("WebRTCOtherClient Start");
        weakHandler = weakSignal;
        QMListenOrvix.WeakSingalCalls.Add(weakHandler);
    }

    protected override void OnDestroy()
    {
        if (weakHandler is not null)
        {
            QMListenOrvix.WeakSingalCalls.Remove(weakHandler);
        }

        Log.Warning("WebRTCOtherClient destroyed");
        base.OnDestroy();
    }
}
