using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvix.Server.Rooms;

/// <summary>
/// Who may be a uid, and which table connection belongs to which room connection. The first phone to say hello as
/// a uid is given a sign-in key; from then on a hello as that uid must carry it. Only a hash of the key is kept, so
/// what the service holds cannot sign anyone in. A uid whose key is lost is free again once no connection has held
/// it for <see cref="keyLapse"/>: this stand-in has no accounts to recover a key through, and a phone that was wiped
/// must not be shut out for good.
/// </summary>
public sealed partial class RoomService
{
    // 32 random bytes: a key or a ticket cannot be guessed, only handed over.
    private const int SecretBytes = 32;

    private readonly Dictionary<string, Claim> claims = new(StringComparer.Ordinal);

    /// <summary>A uid's sign-in key, as its hash, and when a connection last held the uid.</summary>
    private sealed class Claim(byte[] keyHash)
    {
        public byte[] KeyHash { get; } = keyHash;

        public DateTime LastHeld { get; set; } = DateTime.UtcNow;
    }

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(SecretBytes))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static bool SameSecret(string? given, string? expected) =>
        given is not null && expected is not null
        && CryptographicOperations.FixedTimeEquals(Hash(given), Hash(expected));

    private bool Lapsed(string uid, Claim claim, DateTime now) =>
        !users.ContainsKey(uid) && now - claim.LastHeld >= keyLapse;

    /// <summary>
    /// Checks a hello's key against the uid's claim (under the lock). Returns the key the phone is to keep, or
    /// null after telling the connection why it may not be that uid; nobody else's connection is touched then.
    /// </summary>
    private string? SignIn(RoomConnection connection, string uid, string? key)
    {
        var now = DateTime.UtcNow;
        if (claims.TryGetValue(uid, out var claim) && !Lapsed(uid, claim, now))
        {
            if (key is null || !CryptographicOperations.FixedTimeEquals(Hash(key), claim.KeyHash))
            {
                // The reason is short enough for a phone's status line; the detail says what the user can do.
                log("Room service: refused the hello of " + uid + ": " + (key is null ? "no sign-in key" : "a wrong sign-in key"));
                connection.Notice(new JsonObject
                {
                    ["ev"] = "error", ["code"] = 403,
                    ["reason"] = key is null ? "another phone holds this id" : "a wrong sign-in key for this id",
                    ["detail"] = uid + " is free again " + Minutes(keyLapse) + " after its last connection ends",
                });
                return null;
            }

            claim.LastHeld = now;
            return key;
        }

        // A new uid, one whose key has lapsed, or one this service has never seen (it restarted): a fresh key.
        foreach (var stale in claims.Where(c => Lapsed(c.Key, c.Value, now)).Select(c => c.Key).ToArray())
        {
            claims.Remove(stale);
        }

        var fresh = NewSecret();
        claims[uid] = new Claim(Hash(fresh));
        return fresh;
    }

    private static string Minutes(TimeSpan span) => span.TotalMinutes >= 1
        ? ((int)Math.Round(span.TotalMinutes)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " minutes"
        : ((int)Math.Ceiling(span.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds";

    /// <summary>The uid's claim counts its idle time from when its last connection ended (under the lock).</summary>
    private void Released(string uid)
    {
        if (claims.TryGetValue(uid, out var claim))
        {
            claim.LastHeld = DateTime.UtcNow;
        }
    }

    /// <summary>A fresh table ticket for a connection that has just joined a room; it dies when the connection leaves it.</summary>
    private static string IssueTicket(RoomConnection connection) => connection.Ticket = NewSecret();

    /// <summary>
    /// Whether <paramref name="ticket"/> is the one the room service gave <paramref name="uid"/>'s live connection for
    /// room <paramref name="rid"/>: null when it is, else why not. A ticket from another uid, another room, an earlier
    /// join or a connection that has ended does not match.
    /// </summary>
    internal string? CheckTicket(string uid, string rid, string? ticket)
    {
        lock (gate)
        {
            if (!users.TryGetValue(uid, out var connection) || connection.Room?.Id != rid)
            {
                return uid + " is not in room " + rid;
            }

            if (ticket is null)
            {
                return "no ticket from " + uid + "'s room connection";
            }

            return SameSecret(ticket, connection.Ticket) ? null : "the ticket is not the one " + uid + "'s room connection holds for room " + rid;
        }
    }

    private static JsonObject HelloNotice(string uid, string key) => new() { ["ev"] = "hello", ["uid"] = uid, ["key"] = key };
}
