/*
 * Names the numbers that QMSDKServerMsgDesc switches on to describe a notice. Each value must stay
 * distinct, since two equal constants would stop that switch from compiling.
 */
namespace QMSDKVoice;

/// <summary>Kinds of room-server notice.</summary>
public static class QMSDKServerMsgType
{
    public const int SocketBreak = 200;
    public const int JoinRoom = 201;
    public const int LeaveRoom = 202;
    public const int RoomJoinStream = 203;
    public const int RoomLeaveStream = 204;
    public const int PeerKick = 210;
    public const int PeerPublish = 220;
    public const int PeerPublishBreak = 221;
    public const int PeerSubscribe = 222;
    public const int PeerSubscribeError = 223;
}
