/*
 * Forwards each room operation to one Java method on a single SDK object, created with this
 * instance and used for its whole life. Calls that return bool either pass back the Java method's
 * answer or, for joining and leaving, report only that the call went through. Results and notices
 * from the SDK come back through the listener that SetListen installs.
 */
using Orvix.Device;

namespace QMSDKVoice;

/// <summary>The Java call layer over the room SDK object "com.zelk.sdk.QMSdk": one Java call per operation.</summary>
public sealed class QMSDKAndroidI
{
    public const string JavaClass = "com.zelk.sdk.QMSdk";

    private readonly JavaObject sdk = new(JavaClass);

    /// <summary>The listener installed by the last <see cref="SetListen"/>.</summary>
    public QMListenOrvix? listen;

    public void SetServerIp(string ip, int port) => sdk.Call("setServerIp", ip, port);

    public bool InitSDK(string uid) => sdk.Call<bool>("initSdk", uid);

    public void SetListen()
    {
        // The listener is kept in the field before Java receives it, so GetListen already returns
        // the object that Java will call. A second SetListen replaces both.
        listen = new QMListenOrvix();
        sdk.Call("setListen", listen);
    }

    public void FreeSdk() => sdk.Call("freeSdk");

    public bool JoinRoom(string roomId, int roomType)
    {
        sdk.Call("joinRoom", roomId, roomType);
        // True means the Java call returned without throwing; the Java method's own result is not
        // read, so this does not prove that the room was entered.
        return true;
    }

    public bool LeaveRoom()
    {
        sdk.Call("leaveRoom");
        return true;
    }

    public void SetMicrophoneMute(bool bMute) => sdk.Call("setMicrophoneMute", bMute);

    public bool GetMicrophoneMute() => sdk.Call<bool>("getMicrophoneMute");

    public void SetSpeakerphoneOn(bool bOpen) => sdk.Call("setSpeakerphoneOn", bOpen);

    public bool GetSpeakerphoneOn() => sdk.Call<bool>("getSpeakerphoneOn");

    public void SetWebRtcMixEnable(bool bAudio) => sdk.Call("setAudioLive", bAudio);

    public void SetAudioPublish(bool value) => sdk.Call("setPublish", value);

    public void SetCamera(bool value) => sdk.Call("setCamera", value);

    public void SetCameraPublish(bool value) => sdk.Call("setCameraPub", value);

    /// <summary>Each user id is its own argument, in list order.</summary>
    public void SetRemoteVideoSubscribe(List<string> subs) => sdk.Call<string>("setRemoteVideoSubscribe", [.. (subs ?? []).Cast<object?>()]);

    /// <summary>
    /// The list is spread into separate arguments: "a" and "b" give a call with two. A null list
    /// counts as empty and gives a call with none.
    /// </summary>
    public void setRemoteAudioSubscribe(List<string> subs) => sdk.Call<string>("setRemoteAudioSubscribe", [.. (subs ?? []).Cast<object?>()]);

    public void muteLocalAudio(bool mute) => sdk.Call("muteLocalAudio", mute);

    public void muteLocalVideo(bool mute) => sdk.Call("muteLocalVideo", mute);

    public void muteRemoteAudio(string userId, bool mute) => sdk.Call("muteRemoteAudio", userId, mute);

    public void muteRemoteVideo(string userId, bool mute) => sdk.Call("muteRemoteVideo", userId, mute);

    public QMListenOrvix? GetListen() => listen;
}
