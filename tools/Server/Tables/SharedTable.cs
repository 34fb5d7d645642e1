namespace Orvix.Server.Tables;

/// <summary>The table of one room, as the table loop keeps it: who plays which seat and who deals the next hand.</summary>
internal sealed class SharedTable(string id, string room, string?[] seats, string[] names)
{
    /// <summary>The table's id in the table script.</summary>
    public string Id { get; } = id;

    public string Room { get; } = room;

    /// <summary>The uid playing each seat (index 0 is seat 1); null for a seat the computer plays.</summary>
    public string?[] Seats { get; } = seats;

    public string[] Names { get; } = names;

    /// <summary>The friend who deals the next hand; the next seated friend when that one leaves.</summary>
    public string? Host { get; set; }

    /// <summary>When the state last changed: the computer's moves and the time for a friend's move count from it.</summary>
    public DateTime LastChange { get; set; }

    /// <summary>The hand whose result has been written to the log.</summary>
    public long LoggedHand { get; set; }

    /// <summary>The seat (1-based) a uid plays, or 0.</summary>
    public int SeatOf(string uid) => Array.IndexOf(Seats, uid) + 1;

    public int HostSeat => Host is null ? 0 : SeatOf(Host);
}
