namespace Orvix.Server.Rooms;

/// <summary>A room: its id, its seat count (set by the first to join) and the connections sitting in it, in joining order.</summary>
internal sealed class Room(string id, int seats)
{
    public string Id { get; } = id;

    public int Seats { get; } = seats;

    public List<RoomConnection> Members { get; } = [];

    /// <summary>The first member may kick others.</summary>
    public RoomConnection? Owner => Members.Count > 0 ? Members[0] : null;
}
