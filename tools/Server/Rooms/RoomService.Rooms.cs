/*
 * Keeps each room's member list and passes notices and video frames between its members.
 * Membership changes only in Join and Leave; Kick and Gone go through Leave, so each way out
 * raises MemberLeft, clears the ticket and drops an emptied room. The request handler calls the
 * room operations with gate already held, while OnFrame and Gone take it themselves. Publish and
 * mute flags sit on the connection, not the room, so they outlast a change of room.
 */
using System.Text.Json.Nodes;

namespace Orvix.Server.Rooms;

public sealed partial class RoomService
{
    private void Join(RoomConnection connection, string? rid, int seats)
    {
        if (rid is null || !IdPattern().IsMatch(rid))
        {
            Joined(connection, false, "a room id is 1 to 64 letters, digits, '_', '.' or '-'", rid);
            return;
        }

        if (seats < 1 || seats > MaxSeats)
        {
            Joined(connection, false, $"a room has 1 to {MaxSeats} seats, not {seats}", rid);
            return;
        }

        // Leaving comes before the lookup because it may delete the room: a lone member rejoining
        // its own room gets a new one with the new seat count. It also means a join refused as
        // full leaves the connection in no room.
        Leave(connection, "left");
        if (!rooms.TryGetValue(rid, out var room))
        {
            // Only the join that creates a room sets its seats; a later joiner's number is
            // range-checked and then ignored.
            room = new Room(rid, seats);
            rooms.Add(rid, room);
        }

        if (room.Members.Count >= room.Seats)
        {
            Joined(connection, false, "the room is full", rid);
            return;
        }

        // Copied before the newcomer is added, so the users and streams it is sent leave out its
        // own uid.
        var already = room.Members.ToArray();
        room.Members.Add(connection);
        connection.Room = room;
        var others = new JsonArray([.. already.Select(m => (JsonNode)JsonValue.Create(m.Uid))]);
        var streams = new JsonArray([.. already.Where(m => m.PublishesVideo).Select(m => (JsonNode)JsonValue.Create(m.Uid))]);
        connection.Notice(new JsonObject
        {
            ["ev"] = "joined", ["result"] = true, ["msg"] = "ok", ["rid"] = rid, ["users"] = others, ["streams"] = streams,
            ["ticket"] = IssueTicket(connection),
        });
        foreach (var member in already)
        {
            member.Notice(new JsonObject { ["ev"] = "user_joined", ["uid"] = connection.Uid });
            if (member.VideoMuted || member.AudioMuted)
            {
                connection.Notice(new JsonObject { ["ev"] = "muted", ["uid"] = member.Uid, ["audio"] = member.AudioMuted, ["video"] = member.VideoMuted });
            }
        }

        // The flag may have been set before this join, when Publish had no room to tell.
        if (connection.PublishesVideo)
        {
            Tell(room, connection, new JsonObject { ["ev"] = "stream_added", ["uid"] = connection.Uid });
        }
    }

    private static void Joined(RoomConnection connection, bool result, string message, string? rid) =>
        connection.Notice(new JsonObject { ["ev"] = "joined", ["result"] = result, ["msg"] = message, ["rid"] = rid });

    /// <summary>
    /// Does nothing outside a room, so repeated calls send no second round of notices. Only the
    /// value "break" of how changes anything: it puts a socket_break ahead of the other notices.
    /// </summary>
    private void Leave(RoomConnection connection, string how)
    {
        if (connection.Room is not { } room)
        {
            return;
        }

        room.Members.Remove(connection);
        connection.Room = null;
        connection.Ticket = null;
        // Raised with the leaver already out of the member list and its ticket cleared, but before
        // the remaining members are told.
        MemberLeft?.Invoke(room.Id, connection.Uid);
        foreach (var member in room.Members)
        {
            if (how == "break")
            {
                member.Notice(new JsonObject { ["ev"] = "socket_break", ["uid"] = connection.Uid });
            }

            if (connection.PublishesVideo)
            {
                member.Notice(new JsonObject { ["ev"] = "stream_removed", ["uid"] = connection.Uid });
            }

            member.Notice(new JsonObject { ["ev"] = "user_left", ["uid"] = connection.Uid });
        }

        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Id);
        }
    }

    private void Publish(RoomConnection connection, bool video)
    {
        // Repeating the current state is silent, so the room sees stream_added and stream_removed
        // strictly in turn.
        if (connection.PublishesVideo == video)
        {
            return;
        }

        connection.PublishesVideo = video;
        if (connection.Room is { } room)
        {
            Tell(room, connection, new JsonObject { ["ev"] = video ? "stream_added" : "stream_removed", ["uid"] = connection.Uid });
        }
    }

    /// <summary>
    /// Sets both flags at once and tells the room even when neither changed. A true video flag also
    /// makes OnFrame discard this connection's frames.
    /// </summary>
    private static void Mute(RoomConnection connection, bool audio, bool video)
    {
        connection.AudioMuted = audio;
        connection.VideoMuted = video;
        if (connection.Room is { } room)
        {
            Tell(room, connection, new JsonObject { ["ev"] = "muted", ["uid"] = connection.Uid, ["audio"] = audio, ["video"] = video });
        }
    }

    private void Kick(RoomConnection connection, string? uid)
    {
        if (connection.Room is not { } room || !ReferenceEquals(room.Owner, connection))
        {
            Error(connection, 403, "only the room's first member may kick");
            return;
        }

        var target = room.Members.FirstOrDefault(m => string.Equals(m.Uid, uid, StringComparison.Ordinal));
        if (target is null || ReferenceEquals(target, connection))
        {
            Error(connection, 404, "no such member to kick: " + uid);
            return;
        }

        // Sent before Leave, which notifies only those who remain. The target's connection stays
        // open, and it may join again.
        target.Notice(new JsonObject { ["ev"] = "kicked", ["uid"] = target.Uid, ["rid"] = room.Id });
        Leave(target, "kicked");
    }

    private void OnFrame(RoomConnection connection, byte[] message)
    {
        (int Width, int Height, int Platform, int VideoType, ReadOnlyMemory<byte> Planes) frame;
        try
        {
            // Parsed before gate is taken, so a large or malformed frame does not hold up the
            // other connections.
            frame = RoomFrame.ReadFromClient(message);
        }
        catch (InvalidDataException ex)
        {
            Error(connection, 400, ex.Message);
            return;
        }

        // Counts each well-formed frame, including those discarded below.
        Interlocked.Increment(ref framesIn);
        lock (gate)
        {
            if (connection.Room is not { } room || !connection.PublishesVideo || connection.VideoMuted)
            {
                return;
            }

            var now = DateTime.UtcNow;
            // A little slack under 1/12 s, so a publisher at exactly 12 a second never loses frames to jitter.
            if ((now - connection.LastRelayed).TotalSeconds < 0.8 / FramesPerSecond)
            {
                // The limit is 0.8 / 12 s, about 67 ms: a frame 83 ms after the last relayed one
                // passes, one after 50 ms is dropped.
                Interlocked.Increment(ref connection.FramesDropped);
                return;
            }

            // A weak connection loses every other frame of its own.
            if (weak.Contains(connection.Uid) && (++connection.FramesFromClient & 1) == 0)
            {
                // Odd counts pass and even ones are lost. LastRelayed stays as it was, so a lost
                // frame does not delay the next.
                return;
            }

            connection.LastRelayed = now;
            // Built for the first member that wants it, then the same array is shared by the rest,
            // so nothing may write to it.
            byte[]? relayed = null;
            foreach (var member in room.Members)
            {
                if (!ReferenceEquals(member, connection) && member.WantsVideoFrom(connection.Uid))
                {
                    relayed ??= RoomFrame.ForSubscribers(connection.Uid, frame.Width, frame.Height, frame.Platform, frame.VideoType, frame.Planes.Span);
                    member.Frame(connection.Uid, relayed);
                    Interlocked.Increment(ref framesRelayed);
                }
            }
        }
    }

    private static void Tell(Room room, RoomConnection except, JsonObject notice)
    {
        foreach (var member in room.Members)
        {
            if (!ReferenceEquals(member, except))
            {
                // Each member gets its own copy, so no two connections share a mutable JSON
                // object.
                member.Notice((JsonObject)notice.DeepClone());
            }
        }
    }

    private static void Error(RoomConnection connection, int code, string reason) =>
        connection.Notice(new JsonObject { ["ev"] = "error", ["code"] = code, ["reason"] = reason });

    /// <summary>
    /// Can run twice for one connection: Hello calls it on a takeover, already holding gate (the
    /// lock is re-entrant), and RunAsync calls it when the old socket ends. By then users maps the
    /// uid to the new connection, and the reference check keeps that entry.
    /// </summary>
    private void Gone(RoomConnection connection)
    {
        lock (gate)
        {
            Leave(connection, "break");
            if (connection.Uid.Length != 0 && users.TryGetValue(connection.Uid, out var current) && ReferenceEquals(current, connection))
            {
                users.Remove(connection.Uid);
                Released(connection.Uid);
            }
        }
    }
}
