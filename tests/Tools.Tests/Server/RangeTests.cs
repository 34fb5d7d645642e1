/*
 * Checks how the Range header is answered for a pack of 100000 bytes: 206 with a slice, 416, 400,
 * or 200 with the whole file. Most tests send the header through a client to a fresh fixture
 * server, then compare status, headers and bytes with the fixture's copy of the pack. Several also
 * read the server's traffic counter, which starts at zero with each fixture. Multiple ranges are
 * tested on ByteRange.Parse directly, without a server.
 */
using System.Net;
using Orvix.Server;

namespace Tools.Tests.Server;

public sealed class RangeTests
{
    /// <summary>
    /// Both ends are inclusive and the last index is 99999. "-10" means the final ten bytes, 100000
    /// - 10 = 99990 onward, and an end of 200000 is cut to 99999.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", 1000, 99_999)]
    [InlineData("bytes=0-99", 0, 99)]
    [InlineData("bytes=-10", 99_990, 99_999)]
    [InlineData("bytes=99990-200000", 99_990, 99_999)]
    public async Task Ranges_answer_206_with_the_exact_bytes(string range, long first, long last)
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServerFixture.PackPath);
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/100000", response.Content.Headers.ContentRange!.ToString());
        var body = await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken);
        // A C# range excludes its end, hence last + 1: "bytes=0-99" compares with Pack[0..100],
        // 100 bytes.
        Assert.Equal(fx.Pack[(int)first..(int)(last + 1)], body);
        // The counter's key is the request path with its leading slash, which PackPath lacks.
        Assert.Equal(body.Length, fx.Server.Traffic.BytesSent("/" + ServerFixture.PackPath));
    }

    /// <summary>
    /// 416 is for a readable range that selects nothing: 100000 is one past the last index, and
    /// "-0" asks for zero bytes. 400 is for text that is no range: no numbers, an end before the
    /// start, or a third number.
    /// </summary>
    [Theory]
    [InlineData("bytes=100000-", 416)]
    [InlineData("bytes=-0", 416)]
    [InlineData("bytes=abc", 400)]
    [InlineData("bytes=5-2", 400)]
    [InlineData("bytes=1-2-3", 400)]
    public async Task Bad_ranges_get_4xx_and_no_body_bytes(string range, int status)
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServerFixture.PackPath);
        // Added without validation, since the typed header would reject malformed values before
        // they reach the server.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416)
        {
            // With no range to report, the header gives only the full size, from which a client
            // can correct its request.
            Assert.Equal("bytes */100000", response.Content.Headers.ContentRange!.ToString());
        }

        Assert.Equal(0, fx.Server.Traffic.BytesSent("/" + ServerFixture.PackPath));
    }

    [Fact]
    public async Task Whole_file_and_head_carry_length_and_accept_ranges()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        using var get = await client.GetAsync(ServerFixture.PackPath, ct);
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(fx.Pack, await get.Content.ReadAsByteArrayAsync(ct));
        Assert.Equal("bytes", string.Join(",", get.Headers.AcceptRanges));

        // HEAD must announce the same length as GET although no body follows.
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, ServerFixture.PackPath), ct);
        Assert.Equal(100_000, head.Content.Headers.ContentLength);
        using var version = await client.GetAsync("version", ct);
        Assert.Equal("application/json", version.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public void Several_ranges_are_answered_with_the_whole_file()
    {
        Assert.Equal(ByteRange.Outcome.Whole, ByteRange.Parse("bytes=0-1, 5-9", 100, out _));
        // One unreadable part spoils the whole header, even after a valid "0-1"; it does not fall
        // back to the whole file.
        Assert.Equal(ByteRange.Outcome.Malformed, ByteRange.Parse("bytes=0-1, x", 100, out _));
    }

    /// <summary>
    /// "Bytes2" begins like the known unit, so the unit must be compared in full up to the equals
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("items=0-5")]
    [InlineData("Bytes2=0-5")]
    public async Task A_range_unit_other_than_bytes_is_ignored_and_the_whole_file_sent(string range)
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, ServerFixture.PackPath);
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(fx.Pack, await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
    }
}
