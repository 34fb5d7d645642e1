using Microsoft.Extensions.Time.Testing;
using Orvix.Net;

namespace Orvix.Tests.Net;

/// <summary>The phone's link: profile names, the token bucket on a fixed clock, and connections slowed by it.</summary>
public sealed class NetworkLinkTests
{
    private static CancellationToken Token => TestContext.Current.CancellationToken;

    [Theory]
    [InlineData("hsdpa", 5760, 13980)]
    [InlineData("LTE", 58000, 173000)]
    [InlineData(" gprs ", 28.8, 57.6)]
    [InlineData("full", 0, 0)]
    [InlineData("2000", 2000, 2000)]
    [InlineData("384:1920", 384, 1920)]
    [InlineData("0.5:1.5", 0.5, 1.5)]
    public void Profiles_are_named_as_the_emulator_names_them_or_given_in_kbit_per_second(string text, double up, double down)
    {
        var profile = NetworkProfile.Parse(text);
        Assert.Equal((up, down), (profile.UpKbps, profile.DownKbps));
        Assert.Equal(down * 125, profile.DownBytesPerSecond, 6);
    }

    [Theory]
    [InlineData("")]
    [InlineData("wifi")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("1:2:3")]
    [InlineData("384:")]
    [InlineData("1e3")]
    public void A_speed_that_is_no_profile_or_rate_is_refused_naming_the_choices(string text)
    {
        var refused = Assert.Throws<FormatException>(() => NetworkProfile.Parse(text));
        Assert.Contains("gsm, hscsd, gprs, edge, umts, hsdpa, lte, evdo, full", refused.Message, StringComparison.Ordinal);
        Assert.Contains("\"" + text + "\"", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1_747_500, 87_375, 4_623_586, 1024)]
    [InlineData(7_200, 1024, 100_000, 1024)]
    [InlineData(100_000, 5_000, 1_000_000, 64 * 1024)]
    public void A_taker_that_waits_as_told_moves_its_bytes_at_the_rate_after_one_burst(double rate, double burst, long total, int chunk)
    {
        var bucket = new TokenBucket(rate, burst);
        var now = TimeSpan.FromSeconds(100);
        for (long moved = 0; moved < total; moved += chunk)
        {
            now += bucket.Take(Math.Min(chunk, total - moved), now);
        }

        // The clock ends where the last byte was due: everything past the first burst at the rate.
        Assert.Equal((total - burst) / rate, (now - TimeSpan.FromSeconds(100)).TotalSeconds, 3);
    }

    [Fact]
    public void An_idle_link_saves_no_more_than_one_burst_and_takers_share_its_rate()
    {
        var bucket = new TokenBucket(10_000, 1_000);
        Assert.Equal(TimeSpan.Zero, bucket.Take(1_000, TimeSpan.Zero));

        // Ten idle seconds refill one burst, not a hundred thousand bytes.
        var later = TimeSpan.FromSeconds(10);
        Assert.Equal(TimeSpan.Zero, bucket.Take(1_000, later));
        Assert.Equal(TimeSpan.FromSeconds(0.5), bucket.Take(5_000, later));

        // A second taker asking at the same moment queues behind the first one's bytes.
        Assert.Equal(TimeSpan.FromSeconds(1.0), bucket.Take(5_000, later));
        Assert.Equal(TimeSpan.FromSeconds(0.5), bucket.Take(0, later + TimeSpan.FromSeconds(0.5)));
    }

    // The downloader reads with blocking calls on its own thread, other connections asynchronously: both wait alike.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_shaped_read_returns_its_bytes_only_when_the_link_would_have_delivered_them(bool blocking)
    {
        var clock = new WaitWatchingClock();
        // 800 kbit/s = 100 000 B/s: a burst and a chunk of 5000 bytes, so each later chunk is due 50 ms after the last.
        var link = NetworkLink.Create(NetworkProfile.Parse("800"), clock);
        var data = Enumerable.Range(0, 12_000).Select(i => (byte)(i * 31)).ToArray();
        await using var stream = NetworkLink.Wrap(new MemoryStream(data), link);
        var buffer = new byte[64 * 1024];
        var copy = new MemoryStream();
        Task<int> Read() => blocking
            ? Task.Run(() => stream.Read(buffer, 0, buffer.Length), Token)
            : stream.ReadAsync(buffer, Token).AsTask();

        var first = await Read();
        Assert.Equal(5_000, first);
        copy.Write(buffer, 0, first);

        // A blocking read starts on a pool thread: the clock may only move once it waits, or it would start late and
        // find bytes already due.
        var second = Read();
        await clock.Waiting();
        await Due(clock, second, TimeSpan.FromMilliseconds(50));
        copy.Write(buffer, 0, await second);

        var third = Read();
        await clock.Waiting();
        await Due(clock, third, TimeSpan.FromMilliseconds(20));
        copy.Write(buffer, 0, await third);

        Assert.Equal(0, await Read());
        Assert.Equal(data, copy.ToArray());
    }

    [Fact]
    public async Task Connections_over_one_link_share_it_and_writes_are_shaped_upwards()
    {
        var clock = new FakeTimeProvider();
        var link = NetworkLink.Create(NetworkProfile.Parse("400:800"), clock);
        await using var a = NetworkLink.Wrap(new MemoryStream(new byte[5_000]), link);
        await using var b = NetworkLink.Wrap(new MemoryStream(new byte[5_000]), link);
        Assert.Equal(5_000, await a.ReadAsync(new byte[8_000], Token));
        var behind = b.ReadAsync(new byte[8_000], Token).AsTask();
        await Due(clock, behind, TimeSpan.FromMilliseconds(50));

        // Up at 50 000 B/s: 2500 bytes a burst, the second 2500 due 50 ms later.
        var sent = new MemoryStream();
        await using var up = NetworkLink.Wrap(sent, link);
        var write = up.WriteAsync(new byte[5_000], Token).AsTask();
        await Due(clock, write, TimeSpan.FromMilliseconds(50));
        Assert.Equal(5_000, sent.Length);
    }

    [Fact]
    public void An_unshaped_link_hands_back_the_connection_itself()
    {
        using var connection = new MemoryStream();
        Assert.Same(connection, NetworkLink.Wrap(connection, NetworkLink.Create(NetworkProfile.Full, TimeProvider.System)));
    }

    /// <summary>A fake clock that tells when a wait on it has begun.</summary>
    private sealed class WaitWatchingClock : FakeTimeProvider
    {
        private readonly SemaphoreSlim waits = new(0);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            waits.Release();
            return timer;
        }

        public async Task Waiting() => Assert.True(await waits.WaitAsync(TimeSpan.FromSeconds(10), Token), "the read never began to wait");
    }

    /// <summary>The operation is still waiting a millisecond before <paramref name="due"/> and done once it comes.</summary>
    private static async Task Due(FakeTimeProvider clock, Task operation, TimeSpan due)
    {
        clock.Advance(due - TimeSpan.FromMilliseconds(1));
        await Task.Delay(20, Token);
        Assert.False(operation.IsCompleted, "done before its bytes were due");
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await operation.WaitAsync(TimeSpan.FromSeconds(10), Token);
    }
}
