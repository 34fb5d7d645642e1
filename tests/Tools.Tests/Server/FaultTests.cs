/*
 * Sets faults on a running resource server and checks what a client sees when it downloads the
 * pack. A rule is attached to a route through Faults.Set, or over HTTP when control is on, and the
 * next request for the pack meets it. The tests cover fixed statuses, cut and stalled transfers,
 * altered bodies and missing lengths, and compare the received bytes with the fixture's own copy
 * of the pack.
 */
using System.Net;
using System.Text;
using Orvix.Server;

namespace Tools.Tests.Server;

public sealed class FaultTests
{
    /// <summary>
    /// A folder, not the full pack path: a rule set here applies to the pack requested below it.
    /// </summary>
    private const string Route = "/Packs/Upgrade/";
    private static string PackUrl => ServerFixture.PackPath;

    [Fact]
    public async Task A_fixed_status_answers_the_route_only_and_switches_off_after_its_count()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        // Times = 1 lets the rule answer one request, so the first download gets 500 and the later
        // one succeeds without the rule being cleared.
        fx.Server.Faults.Set(Route, new FaultRule { StatusCode = 500, Times = 1 });

        using (var faulted = await client.GetAsync(PackUrl, ct))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);
        }

        using (var other = await client.GetAsync("version", ct))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }

        using var after = await client.GetAsync(PackUrl, ct);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task A_drop_aborts_the_connection_after_exactly_n_bytes()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        fx.Server.Faults.Set(Route, new FaultRule { DropAfterBytes = 30_000 });

        // Returns once the headers are in. With the default option GetAsync would read the body
        // itself and throw, and the partial bytes could not be examined.
        using var response = await client.GetAsync(PackUrl, HttpCompletionOption.ResponseHeadersRead, ct);
        // The header still promises the full 100,000 bytes although 30,000 will come, which is how
        // the client can tell that the transfer was cut.
        Assert.Equal(100_000, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync(ct);
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => stream.CopyToAsync(received, ct));
        // CopyToAsync has already passed on what arrived before the failure, so the stream holds
        // exactly the first 30,000 bytes of the pack.
        Assert.Equal(fx.Pack[..30_000], received.ToArray());
        // Traffic is looked up by a path with a leading slash, which PackUrl lacks.
        Assert.Equal(30_000, fx.Server.Traffic.BytesSent("/" + PackUrl));
    }

    [Fact]
    public async Task A_stall_sends_n_bytes_then_nothing_until_the_client_gives_up()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        fx.Server.Faults.Set(Route, new FaultRule { StallAfterBytes = 10_000 });

        using var response = await client.GetAsync(PackUrl, HttpCompletionOption.ResponseHeadersRead, TestContext.Current.CancellationToken);
        var stream = await response.Content.ReadAsStreamAsync(TestContext.Current.CancellationToken);
        var received = new MemoryStream();
        // The stalled connection stays open and raises no error of its own, so this one-second
        // limit is what ends the copy. The 10,000 bytes must arrive within it.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => stream.CopyToAsync(received, giveUp.Token));
        Assert.Equal(10_000, received.Length);
    }

    [Fact]
    public async Task Wrong_body_throttle_and_missing_length_change_only_what_they_say()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;

        fx.Server.Faults.Set(Route, new FaultRule { WrongBody = true });
        var wrong = await client.GetByteArrayAsync(PackUrl, ct);
        // The length matches and only the content differs, so a client that checks size alone
        // would accept this body.
        Assert.Equal(fx.Pack.Length, wrong.Length);
        Assert.NotEqual(fx.Pack, wrong);

        // Setting the same route again replaces the earlier rule, as the correct body below shows.
        // At 2,000,000 bytes per second the 100,000-byte pack needs about 0.05 seconds, so the
        // throttle hardly slows the test.
        fx.Server.Faults.Set(Route, new FaultRule { NoContentLength = true, ThrottleBytesPerSecond = 2_000_000 });
        using var chunked = await client.GetAsync(PackUrl, ct);
        Assert.True(chunked.Headers.TransferEncodingChunked);
        Assert.Equal(fx.Pack, await chunked.Content.ReadAsByteArrayAsync(ct));
    }

    [Fact]
    public async Task Faults_can_be_switched_over_http_when_control_is_on()
    {
        await using var fx = await ServerFixture.StartAsync(control: true);
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        // The route is shorter than the one used above and still has to reach the pack, so it also
        // checks matching from a higher folder.
        using var set = await client.PostAsync("_control/faults",
            new StringContent("{\"route\":\"/Packs/\",\"statusCode\":503}", Encoding.UTF8, "application/json"), ct);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        using (var faulted = await client.GetAsync(PackUrl, ct))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        }

        // Names no route and is enough to bring the pack back to a normal answer.
        using var clear = await client.DeleteAsync("_control/faults", ct);
        using var ok = await client.GetAsync(PackUrl, ct);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }
}
