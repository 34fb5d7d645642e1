/*
 * Posts boot timing events to a running resource server and checks both the HTTP answer and what
 * the server kept. Most tests start a ServerFixture, post to SavePath and read the stored events
 * through BootEvents, so a refused request must also leave the store empty. The rotation test
 * starts its own ResourceServer instead, because it needs a small log limit and a known log path.
 * PushContent supplies a body whose length is not announced.
 */
using System.Net;
using System.Text;
using Orvix.Server;

namespace Tools.Tests.Server;

public sealed class BootEventTests
{
    private const string SavePath = "gm/apigm/eventElapseTime/save";

    [Fact]
    public async Task Accepted_events_are_stored_as_json_lines_and_read_back()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        // Zero is included because it is the lowest accepted time; the refused cases below contain
        // -1.
        foreach (var (name, ms) in new[] { ("BootUp_start", 0), ("BootUp_Finish", 1234) })
        {
            // The posted document spans four lines. Listing it later as one line shows that the
            // server does not store the text as it was sent.
            var doc = $"{{\n  \"eventName\": \"{name}\",\n  \"elapseTime\": {ms}\n}}";
            using var response = await client.PostAsync(SavePath, new StringContent(doc, Encoding.UTF8, "application/json"), ct);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var stored = fx.Server.BootEvents.ReadAll();
        Assert.Equal(["BootUp_start", "BootUp_Finish"], stored.Select(e => (string)e["eventName"]!));
        Assert.Equal(1234, (long)stored[1]["elapseTime"]!);
        var listed = await client.GetStringAsync("gm/apigm/eventElapseTime/list", ct);
        // Two events give two non-empty lines, so neither document's inner line breaks survived.
        Assert.Equal(2, listed.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, an empty name, a time given as a
    /// string, a negative time, a missing time, a repeated property, and a name made of half a
    /// surrogate pair. That last one is valid as a JSON escape but has no UTF-8 form, so it must be
    /// refused before it is stored.
    /// </summary>
    [Theory]
    [InlineData("not json", 400)]
    [InlineData("[1,2]", 400)]
    [InlineData("{\"eventName\":\"\",\"elapseTime\":1}", 400)]
    [InlineData("{\"eventName\":\"BootUp_start\",\"elapseTime\":\"5\"}", 400)]
    [InlineData("{\"eventName\":\"BootUp_start\",\"elapseTime\":-1}", 400)]
    [InlineData("{\"eventName\":\"BootUp_start\"}", 400)]
    [InlineData("{\"eventName\":\"a\",\"eventName\":\"b\",\"elapseTime\":1}", 400)]
    [InlineData("{\"eventName\":\"\\ud800\",\"elapseTime\":1}", 400)]
    public async Task Malformed_documents_are_refused_and_not_stored(string body, int status)
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        using var response = await client.PostAsync(SavePath, new StringContent(body, Encoding.UTF8, "application/json"),
            TestContext.Current.CancellationToken);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(fx.Server.BootEvents.ReadAll());
    }

    [Fact]
    public async Task Oversized_bodies_and_wrong_methods_get_4xx()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        var ct = TestContext.Current.CancellationToken;
        // Valid JSON in every respect but size, so the refusal can only come from the length
        // limit.
        var huge = "{\"eventName\":\"" + new string('x', 20_000) + "\",\"elapseTime\":1}";
        using (var request = new HttpRequestMessage(HttpMethod.Post, SavePath))
        {
            // With 100-continue the client sends nothing until the server has looked at the length.
            request.Content = new StringContent(huge, Encoding.UTF8, "application/json");
            request.Headers.ExpectContinue = true;
            using var big = await client.SendAsync(request, ct);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.StatusCode);
        }

        // Without a length up front the limit holds while the body streams in. The server may close before the client
        // has finished writing, which the client sees as a broken connection instead of the 413; either way nothing is kept.
        using (var request = new HttpRequestMessage(HttpMethod.Post, SavePath) { Content = new PushContent(huge) })
        {
            // A 413 is checked when it arrives, and a broken connection is accepted too. The check
            // that nothing was stored, at the end of the test, covers both.
            try
            {
                using var streamed = await client.SendAsync(request, ct);
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.StatusCode);
            }
            catch (HttpRequestException)
            {
            }
        }

        // The path exists but does not take GET, so the answer must be 405 and not 404.
        using var get = await client.GetAsync(SavePath, ct);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Empty(fx.Server.BootEvents.ReadAll());
    }

    // Content without a known length, so the client sends it chunked.
    [Fact]
    public async Task A_body_that_is_not_utf8_is_refused_not_a_server_error()
    {
        await using var fx = await ServerFixture.StartAsync();
        using var client = fx.Client();
        // 0xC3 starts a two-byte UTF-8 sequence, but 0x28 cannot continue one. The bytes are sent
        // as they are, since encoding a string would give valid UTF-8.
        byte[] body = [.. "{\"eventName\":\""u8, 0xC3, 0x28, .. "\",\"elapseTime\":1}"u8];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await client.PostAsync(SavePath, content, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(fx.Server.BootEvents.ReadAll());
    }

    [Fact]
    public async Task A_flood_of_events_rotates_the_log_at_its_cap()
    {
        var folder = Directory.CreateTempSubdirectory("orvix-events-").FullName;
        try
        {
            var log = Path.Combine(folder, "boot.jsonl");
            await using var server = await ResourceServer.StartAsync(
                new ServerOptions { Root = folder, BootEventLogPath = log, MaxBootEventLogBytes = 4096 },
                cancellationToken: TestContext.Current.CancellationToken);
            using var client = new HttpClient { BaseAddress = server.BaseUri };
            // Each body has 37 to 41 characters, for example 37 for flood0, so 300 of them come to
            // about 12,000 bytes. That is nearly three times the 4096 limit, enough to rotate more
            // than once.
            for (var i = 0; i < 300; i++)
            {
                using var response = await client.PostAsync(SavePath, new StringContent($"{{\"eventName\":\"flood{i}\",\"elapseTime\":{i}}}"),
                    TestContext.Current.CancellationToken);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }

            // Both the current log and the single older one must be non-empty and within the
            // limit. No .2 file may appear, so total disk use stays bounded however many events
            // arrive.
            Assert.InRange(new FileInfo(log).Length, 1, 4096);
            Assert.InRange(new FileInfo(log + ".1").Length, 1, 4096);
            Assert.False(File.Exists(log + ".2"));
            // The newest event must be in the current log; rotation gives up old events, not new
            // ones.
            Assert.Contains("flood299", File.ReadAllText(log), StringComparison.Ordinal);
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time
            // this deletes the folder holding its log.
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class PushContent(string text) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and the server must count bytes as they arrive.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
