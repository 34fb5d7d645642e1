namespace Orvix.DeviceHost.Rooms;

/// <summary>A room notice the SDK hands to the listener's onMessage: the notice type (200 for a peer's dropped connection, 0 for a mute notice) and its JSON.</summary>
public sealed class QMMessage
{
    public int type;
    public string uid = string.Empty;
    public string json = string.Empty;
}
