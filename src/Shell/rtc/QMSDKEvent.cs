namespace QMSDKVoice;

/// <summary>Room event codes the scripts may use; no operation of the room client raises them.</summary>
public static class QMSDKEvent
{
    public const int QMSDK_ReviceServerMsg = 1000;
    public const int QMSDK_JoinRoom = 1001;
    public const int QMSDK_LeaveRoom = 1002;
}
