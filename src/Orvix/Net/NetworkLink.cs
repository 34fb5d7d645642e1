using System.Net.Http;
using System.Net.Sockets;

namespace Orvix.Net;

/// <summary>
/// The phone's one network link, which every connection of the process shares: on the desktop the server is often
/// on loopback, which no phone ever has, so the link can be slowed to a mobile network's rates. Each direction is a
/// token bucket; a connection reads from its socket, then waits until the link would have carried those bytes.
/// </summary>
public static class NetworkLink
{
    // A burst of a twentieth of a second keeps the rate even at the scale of frames, and is the most one read takes.
    private const double BurstSeconds = 0.05;
    private const int MinChunkBytes = 1024;
    private const int MaxChunkBytes = 64 * 1024;

    private static volatile Shaping current = new(NetworkProfile.Full, null, null, TimeProvider.System);

    /// <summary>The link's speed; setting it applies to connections opened from then on.</summary>
    public static NetworkProfile Profile
    {
        get => current.Profile;
        set => current = Create(value ?? throw new ArgumentNullException(nameof(value)), TimeProvider.System);
    }

    /// <summary>The connection's stream as the link carries it; unchanged when the link is unshaped.</summary>
    public static Stream Wrap(Stream connection) => Wrap(connection, current);

    /// <summary>A link of its own, with the clock its waits run on (a fake one in tests).</summary>
    internal static Shaping Create(NetworkProfile profile, TimeProvider clock) =>
        new(profile, Bucket(profile.DownBytesPerSecond), Bucket(profile.UpBytesPerSecond), clock);

    internal static Stream Wrap(Stream connection, Shaping shaping)
    {
        ArgumentNullException.ThrowIfNull(connection);
        return shaping.Down is null && shaping.Up is null ? connection : new ShapedStream(connection, shaping);
    }

    /// <summary>The standard connect of an HTTP handler, over the link.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(context);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return Wrap(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static TokenBucket? Bucket(double bytesPerSecond) =>
        bytesPerSecond > 0 ? new TokenBucket(bytesPerSecond, Math.Max(MinChunkBytes, bytesPerSecond * BurstSeconds)) : null;

    internal sealed record Shaping(NetworkProfile Profile, TokenBucket? Down, TokenBucket? Up, TimeProvider Clock)
    {
        private readonly long origin = Clock.GetTimestamp();

        public TimeSpan Now => Clock.GetElapsedTime(origin);

        /// <summary>The most one read or write moves at once, so a slow link hands out its bytes smoothly.</summary>
        public static int Chunk(TokenBucket bucket) => (int)Math.Clamp(bucket.BurstBytes, MinChunkBytes, MaxChunkBytes);
    }
}
