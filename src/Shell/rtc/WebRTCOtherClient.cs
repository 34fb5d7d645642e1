/*
 * Subscribe binds the seat to a user id and starts drawing that user's stream; the two setters
 * switch the local indicators and pass the state on for that id. While userId is null, only the
 * indicators change.
 */
using Orvix;
using Orvix.UI;
using QMSDKVoice;

/// <summary>A remote user's seat in a room: its video, the muted-microphone and camera-off indicators, the weak-signal tip.</summary>
public sealed class WebRTCOtherClient : WebRTCSeat
{
    public RawImage? receiveRImage;
    public QMSDKVideoRenderer? otherRenderer;
    public string platform = "android";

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
        // Inverted: true hides the camera-off indicator and unmutes the user's video.
        cameraObject?.SetActive(!b);
        if (userId is not null)
        {
            QMSDK.single?.muteRemoteVideo(userId, !b);
        }
    }
}
