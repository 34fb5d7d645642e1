/*
 * Checks WebClientEx downloads against the project's own resource server and nginx: fresh,
 * resumed, failing, timed out and cancelled. Bytes collect in a file named after the target plus
 * ".temp", and the target name appears only once the download succeeds, so a failed attempt leaves
 * something to resume. The Download helper returns the completion and the progress reports, and
 * its optional callback sees the client while the transfer runs. Faults set on the server shape
 * the bad cases, and its request and traffic records show what was really asked for and sent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orvix.Server;
using Runtime;

namespace Shell.Tests.Upgrade;

public sealed class WebClientExTests : DownloadTestBase
{
    private string PackUrl(string peer) => BaseUrl(peer) + "/" + PackPath;

    [Theory]
    [InlineData("orvix")]
    [InlineData("nginx")]
    public void A_fresh_download_lands_under_the_target_name(string peer)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // An older file already holds the target name; the download has to replace it, not fail on
        // it or append to it.
        File.WriteAllBytes(Target, [9, 9, 9]);
        var (completion, progress) = Download(PackUrl(peer), Target);

        Assert.Null(completion.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + ".temp"));
        Assert.Equal(Pack.Length, progress[^1].BytesReceived);
        Assert.All(progress, p => Assert.Equal(Pack.Length, p.TotalBytesToReceive));
        // Only this server runs with records the test can read, so the request's headers and the
        // bytes sent are checked for it alone.
        if (peer == "orvix")
        {
            Assert.Equal(Pack.Length, Server.Traffic.BytesSent("/" + PackPath));
            var request = Assert.Single(Server.Requests.Entries);
            Assert.Null(request.Range);
            Assert.Equal("HTTP/1.1", request.Protocol);
            Assert.Equal("zh-cn,zh;q=0.5", request.Headers["Accept-Language"]);
            Assert.Equal("gzip,deflate", request.Headers["Accept-Encoding"]);
            Assert.Equal("115", request.Headers["Keep-Alive"]);
            Assert.StartsWith("Mozilla/5.0 (Windows; U; Windows NT 5.1; zh-CN;", request.Headers["User-Agent"], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// In the "norange/" case only the final content is checked: the finished file must equal the
    /// pack whichever bytes the server sends, so the kept 1000 must not end up in it twice.
    /// </summary>
    [Theory]
    [InlineData("orvix", "")]
    [InlineData("nginx", "")]
    [InlineData("nginx", "norange/")]
    public void A_kept_temp_file_is_resumed_from_its_length(string peer, string location)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllBytes(Target + ".temp", Pack[..1000]);
        var (completion, progress) = Download(BaseUrl(peer) + "/" + location + PackPath, Target);

        Assert.Null(completion.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        if (location.Length == 0)
        {
            // Only the missing bytes were asked for, and the totals count the kept ones.
            Assert.True(progress[0].BytesReceived > 1000);
            Assert.All(progress, p => Assert.Equal(Pack.Length, p.TotalBytesToReceive));
            if (peer == "orvix")
            {
                // The server sent the pack less the 1000 kept bytes, which proves the start of the
                // file was not fetched again.
                Assert.Equal(Pack.Length - 1000, Server.Traffic.BytesSent("/" + PackPath));
                Assert.Equal("bytes=1000-", Assert.Single(Server.Requests.Entries).Range);
            }
        }
    }

    [Theory]
    [InlineData("orvix")]
    [InlineData("nginx")]
    public void A_temp_file_that_is_already_whole_completes_and_one_too_long_starts_over(string peer)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        // Nothing is missing from this temp file, so the attempt must end in success and the file
        // must take the target name.
        File.WriteAllBytes(Target + ".temp", Pack);
        var (whole, _) = Download(PackUrl(peer), Target);
        Assert.Null(whole.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));

        // Kept bytes that cannot belong to the server's file are dropped, so the next attempt is a fresh one.
        File.WriteAllBytes(Target + ".temp", [.. Pack, 1, 2, 3]);
        var (tooLong, _) = Download(PackUrl(peer), Target);
        Assert.Contains("(416)", tooLong.Error!.Message, StringComparison.Ordinal);
        // The temp file is emptied, not deleted, so its length of 0 makes the next attempt start
        // from the beginning.
        Assert.Empty(File.ReadAllBytes(Target + ".temp"));
        var (again, _) = Download(PackUrl(peer), Target);
        Assert.Null(again.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_dropped_connection_fails_and_the_next_attempt_fetches_only_the_rest()
    {
        // The rule applies once, so the second attempt meets a healthy server.
        Server.Faults.Set("/Packs/", new FaultRule { DropAfterBytes = 120_000, Times = 1 });
        var (first, _) = Download(PackUrl("orvix"), Target);
        Assert.NotNull(first.Error);
        var kept = File.ReadAllBytes(Target + ".temp");
        Assert.Equal(120_000, kept.Length);
        Assert.Equal(Pack[..120_000], kept);
        Assert.False(File.Exists(Target));

        var (second, _) = Download(PackUrl("orvix"), Target);
        Assert.Null(second.Error);
        // The range starts at the length of the temp file: 120,000 kept bytes are offsets 0 to
        // 119,999, so the next one wanted is 120,000.
        Assert.Equal("bytes=120000-", Server.Requests.Entries[^1].Range);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        // The count covers both attempts, so a total equal to the pack's length means no byte was
        // sent twice.
        Assert.Equal(Pack.Length, Server.Traffic.BytesSent("/" + PackPath));
    }

    [Fact]
    public void A_server_that_goes_silent_times_out_and_the_bytes_stay()
    {
        // The connection stays open after 70,000 bytes, so only the client's one-second time-out
        // can end the attempt.
        Server.Faults.Set("/Packs/", new FaultRule { StallAfterBytes = 70_000 });
        var (completion, _) = Download(PackUrl("orvix"), Target, timeOutSeconds: 1);
        Assert.IsType<TimeoutException>(completion.Error);
        Assert.Equal(Pack[..70_000], File.ReadAllBytes(Target + ".temp"));
    }

    // A listener whose accept queue is full drops further handshakes, so a connect to it hangs until it is cut.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connect_that_hangs_ends_with_the_time_out_or_the_cancel(bool cancel)
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Nothing ever accepts from this listener, so three connects are more than enough for
            // a backlog of 1.
            for (var i = 0; i < 3; i++)
            {
                var filler = new Socket(SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // A blocking connect would hang the test itself once the queue is full; a
                // non-blocking one throws at once while the handshake goes on.
                filler.Blocking = false;
                try
                {
                    filler.Connect(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // In progress; it only has to take its place in the queue.
                }
            }

            // Gives the fillers time to take their places before the client under test tries to
            // connect.
            Thread.Sleep(100);
            var started = Stopwatch.StartNew();
            var (completion, progress) = Download($"http://127.0.0.1:{port}/{PackPath}", Target, (client, _) =>
            {
                // The wait lets the connect get under way first. The cancel case also gets a
                // 30-second time-out, so the time-out cannot be what ends it.
                if (cancel && started.ElapsedMilliseconds > 300)
                {
                    client.CancelAsync();
                }
            }, timeOutSeconds: cancel ? 30 : 1);

            Assert.Empty(progress);
            if (cancel)
            {
                Assert.Equal("Request for early closure", completion.Error!.Message);
            }
            else
            {
                Assert.IsType<TimeoutException>(completion.Error);
            }

            // The temp file exists but is empty, since a missing file would make this read throw.
            Assert.Empty(File.ReadAllBytes(Target + ".temp"));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void Cancelling_reports_early_closure_and_keeps_the_received_bytes()
    {
        // Slows the transfer so that it is still running when the callback cancels it.
        Server.Faults.Set("/Packs/", new FaultRule { ThrottleBytesPerSecond = 100_000 });
        var cancelled = false;
        var (completion, progress) = Download(PackUrl("orvix"), Target, (client, seen) =>
        {
            // The flag keeps the cancel to a single call, as the condition stays true on later
            // callbacks.
            if (!cancelled && seen.Count > 0 && seen[^1].BytesReceived > 20_000)
            {
                client.CancelAsync();
                cancelled = true;
            }
        });

        Assert.Equal("Request for early closure", completion.Error!.Message);
        var kept = File.ReadAllBytes(Target + ".temp");
        // More than 20,000 bytes had been reported before the cancel, and a complete pack would
        // mean the cancel came too late.
        Assert.InRange(kept.Length, 20_000, Pack.Length - 1);
        Assert.Equal(Pack[..kept.Length], kept);
        Assert.Contains("network error...Request for early closure", Errors);
    }

    [Theory]
    [InlineData("orvix", "Packs/none.zip", "(404)")]
    [InlineData("nginx", "Packs/none.zip", "(404)")]
    [InlineData("nginx", "status500", "(500)")]
    public void Http_errors_are_reported_and_nothing_takes_the_target_name(string peer, string path, string code)
    {
        var (completion, progress) = Download(BaseUrl(peer) + "/" + path, Target);
        Assert.Contains(code, completion.Error!.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Target));
        // An error reply's body must not be reported as download progress.
        Assert.Empty(progress);
    }

    [Fact]
    public void A_fixed_500_from_the_server_is_an_error()
    {
        Server.Faults.Set("/Packs/", new FaultRule { StatusCode = 500 });
        var (completion, _) = Download(PackUrl("orvix"), Target);
        Assert.Contains("(500)", completion.Error!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_without_a_length_is_read_to_its_end()
    {
        Server.Faults.Set("/Packs/", new FaultRule { NoContentLength = true });
        var (completion, progress) = Download(PackUrl("orvix"), Target);
        Assert.Null(completion.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        // Without a length header the total is unknown and reported as -1, so code that shows a
        // percentage must handle that value.
        Assert.Equal(-1, progress[^1].TotalBytesToReceive);
    }

    [Fact]
    public void A_second_start_while_the_first_runs_does_nothing()
    {
        // Throttled so that the first download is still running when the second start is made.
        Server.Faults.Set("/Packs/", new FaultRule { ThrottleBytesPerSecond = 400_000 });
        using var client = new WebClientEx(5);
        var completions = 0;
        client.DownloadFileCompletedEx += (_, _) => completions++;
        client.DownloadFileRangeAsync(PackUrl("orvix"), Target);
        var first = client.State;
        client.DownloadFileRangeAsync(PackUrl("orvix"), Target + ".other");
        // The state object is the same one, so the second call neither replaced nor restarted the
        // running download.
        Assert.Same(first, client.State);
        StepUntil(() => completions > 0);
        // A few more frames give a wrongly started second download the chance to raise its own
        // completion before the count is checked.
        Step(3);
        Assert.Equal(1, completions);
        Assert.False(File.Exists(Target + ".other"));
    }

    [Fact]
    public async Task Https_downloads_work_with_a_trusted_certificate()
    {
        using var certificate = SelfSignedCertificate.Create();
        // A self-signed certificate fails the normal chain check, so the override accepts just the
        // one whose hash matches the certificate made here.
        WebClientEx.CertificateValidationOverride = (_, cert, _, _) => cert?.GetCertHashString() == certificate.GetCertHashString();
        await using var https = await ResourceServer.StartAsync(new ServerOptions { Root = Tree, EnableFaults = true }, certificate,
            TestContext.Current.CancellationToken);
        var (completion, _) = Download(https.BaseUrl + "/" + PackPath, Target);
        Assert.Null(completion.Error);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        // Over https the request arrives as HTTP/1.0, unlike the plain request in the fresh
        // download test, which arrives as HTTP/1.1.
        Assert.Equal("HTTP/1.0", Assert.Single(https.Requests.Entries).Protocol);
    }
}
