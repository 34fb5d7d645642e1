/*
 * Maps a notice's type number to fixed Chinese log text through one switch over the
 * QMSDKServerMsgType constants. A number without an arm, such as 205, gets the "undefined notice"
 * text instead of throwing, so a new kind needs its own arm here.
 */
namespace QMSDKVoice;

/// <summary>The text of each kind of room-server notice, for the log.</summary>
public static class QMSDKServerMsgDesc
{
    public static string GetMsgInfo(int type) => type switch
    {
        QMSDKServerMsgType.SocketBreak => "通知:socket断开",
        QMSDKServerMsgType.JoinRoom => "通知:有人加入房间",
        QMSDKServerMsgType.LeaveRoom => "通知:有人离开房间",
        QMSDKServerMsgType.RoomJoinStream => "通知:房间有流加入",
        QMSDKServerMsgType.RoomLeaveStream => "通知:房间有流移除",
        QMSDKServerMsgType.PeerKick => "通知:被踢下线",
        QMSDKServerMsgType.PeerPublish => "通知:推流成功与否",
        QMSDKServerMsgType.PeerPublishBreak => "通知:推流连接断开",
        QMSDKServerMsgType.PeerSubscribe => "通知:拉流成功与否",
        QMSDKServerMsgType.PeerSubscribeError => "通知:拉流连接断开",
        _ => "通知:没有定义的通知",
    };
}
