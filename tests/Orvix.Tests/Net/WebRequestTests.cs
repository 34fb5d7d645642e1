/*
 * Runs WebRequest against a loopback server whose Route method maps each path to one situation:
 * success, HTTP error, delay, truncated body, other charset or echo. A test creates a request,
 * sets it up, sends it and steps the engine until IsDone, because the outcome is published by a
 * frame step and not by the transfer itself. The assertions keep two kinds of failure apart: an
 * HTTP error has a complete answer with an error status, while a network error means that no
 * complete answer arrived.
 */
using System.Collections;
using System.Text;
using Orvix.Net;
using Orvix.Tests.Core;

namespace Orvix.Tests.Net;

public sealed class WebRequestTests : EngineTestBase
{
    /// <summary>
    /// The cast wraps at 256, so the values run 0, 7, 14 and on, with index 37 giving 259 - 256 =
    /// 3. The pattern makes lost or swapped bytes visible, which a block of zeros would not.
    /// </summary>
    private static readonly byte[] Large = [.. Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7))];

    private readonly LoopbackHttpServer server = new(Route);

    /// <summary>
    /// Static because the server field's initializer refers to it, and an initializer cannot use
    /// instance members. "/echo" needs a Content-Type header in the request, while a missing
    /// X-Trace is answered with "-".
    /// </summary>
    private static LoopbackResponse Route(LoopbackRequest request) => request.Path switch
    {
        "/ok" => LoopbackResponse.Text(200, "OK", "hello 世界"),
        "/missing" => LoopbackResponse.Text(404, "Not Found", "no such file"),
        "/broken" => LoopbackResponse.Text(500, "Internal Server Error", "boom"),
        "/slow" => LoopbackResponse.Text(200, "OK", "late") with { Delay = TimeSpan.FromSeconds(10) },
        "/large" => new LoopbackResponse(200, "OK", Large, "application/octet-stream"),
        "/short" => LoopbackResponse.Text(200, "OK", "only ten b") with { DeclaredLength = 100 },
        "/latin1" => new LoopbackResponse(200, "OK", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"),
        "/echo" => LoopbackResponse.Text(200, "OK", request.Method + " " + request.Headers["Content-Type"] + " "
            + Encoding.UTF8.GetString(request.Body) + " " + request.Headers.GetValueOrDefault("X-Trace", "-")),
        _ => LoopbackResponse.Text(400, "Bad Request", "unknown path"),
    };

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Get_200_gives_body_text_and_byte_count()
    {
        using var request = WebRequest.Get(server.Url("/ok")).Send();
        RunUntilDone(request);

        Assert.Equal(200, request.ResponseCode);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal("hello 世界", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 世界"), request.Bytes);
        // The count is in bytes, not characters: "hello " takes 6 and each of the two Chinese
        // characters 3 in UTF-8, so 12 bytes for 8 characters.
        Assert.Equal((ulong)request.Bytes.Length, request.DownloadedBytes);
        // The server sends "Content-Type"; asking in lower case shows that the lookup ignores
        // case.
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found", "no such file")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error", "boom")]
    public void Error_status_is_an_http_error_that_keeps_the_body(string path, long code, string error, string body)
    {
        using var request = WebRequest.Get(server.Url(path)).Send();
        RunUntilDone(request);

        Assert.Equal(code, request.ResponseCode);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // The error text repeats the status line, made of version, code and the server's reason
        // phrase, while the body stays readable through Text.
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_server_slower_than_the_time_out_gives_a_network_error()
    {
        using var request = WebRequest.Get(server.Url("/slow"));
        // The server holds its answer for 10 s and RunUntilDone gives up only after 30 s, so a
        // time-out that was ignored would show up as a 200 with the text "late".
        request.Timeout = 1;
        RunUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_refused_connection_gives_a_network_error_without_status()
    {
        using var request = WebRequest.Get("http://127.0.0.1:" + LoopbackHttpServer.UnusedPort() + "/ok").Send();
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_url_that_is_not_http_fails_as_a_network_error(string url)
    {
        // Neither Get nor Send may throw for a bad address; the failure arrives like other
        // outcomes, through a finished request. The first case is no absolute URL, the second is
        // well formed but has the wrong scheme.
        using var request = WebRequest.Get(url).Send();
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Malformed URL: " + url, request.Error);
    }

    [Fact]
    public void Post_sends_body_content_type_and_headers()
    {
        using var request = WebRequest.Post(server.Url("/echo"), "{\"a\":1}", "application/json");
        request.SetRequestHeader("X-Trace", "t-1");
        RunUntilDone(request.Send());

        Assert.Equal(200, request.ResponseCode);
        // The echo lists method, content type, body and X-Trace. The exact match also shows that
        // no charset was appended to the content type.
        Assert.Equal("POST application/json {\"a\":1} t-1", request.Text);
    }

    [Fact]
    public void Large_body_arrives_whole_and_is_counted()
    {
        using var request = WebRequest.Get(server.Url("/large")).Send();
        RunUntilDone(request);

        Assert.Equal(Large, request.Bytes);
        Assert.Equal((ulong)Large.Length, request.DownloadedBytes);
    }

    [Fact]
    public void A_body_shorter_than_its_declared_length_is_a_network_error()
    {
        using var request = WebRequest.Get(server.Url("/short")).Send();
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        // The head had arrived before the body broke off, so the status is kept beside the network
        // error. A time-out or refused connection leaves it at 0.
        Assert.Equal(200, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Text_follows_the_charset_the_server_names()
    {
        using var request = WebRequest.Get(server.Url("/latin1")).Send();
        RunUntilDone(request);

        // In Latin-1 the "é" is a single byte that is not valid UTF-8 here, so a decoder that
        // ignored the header would give a different text.
        Assert.Equal("café", request.Text);
    }

    [Fact]
    public void A_frame_task_that_yields_the_request_resumes_once_it_is_done()
    {
        using var request = WebRequest.Get(server.Url("/ok"));
        var seen = new List<(bool Done, string Text)>();
        IEnumerator Routine()
        {
            // The task sends the request itself and yields what Send returns, so the line after it
            // runs only when the engine resumes the task.
            yield return request.Send();
            seen.Add((request.IsDone, request.Text));
        }

        Engine.StartTask(Routine(), "fetch");
        RunUntilDone(request);
        // RunUntilDone stops as soon as IsDone is true, which may be before the task has resumed,
        // so one more frame lets it add its entry.
        Step();

        Assert.Equal([(true, "hello 世界")], seen);
    }

    [Fact]
    public void Completion_is_published_on_the_thread_that_steps_the_engine()
    {
        using var request = WebRequest.Get(server.Url("/ok"));
        var calls = new List<(int Thread, bool Done, long Code)>();
        // Records the state inside the callback, to show that IsDone and the status are already
        // set when subscribers are called.
        request.Completed += r => calls.Add((Environment.CurrentManagedThreadId, r.IsDone, r.ResponseCode));
        request.Send();

        // The transfer finishes on its own, but nothing is published until a frame step runs the queue.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // DownloadedBytes moves while no frame runs, so it tells when body data has arrived. The
        // deadline keeps a stalled transfer from hanging the test.
        while (request.DownloadedBytes == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Gives the transfer time to finish after its first bytes, so the unpublished state below
        // is not just that of a running download.
        Thread.Sleep(50);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.ResponseCode);

        RunUntilDone(request);
        // StepUntil runs its frames on the calling thread, so the single callback must carry this
        // test's thread id.
        Assert.Equal([(Environment.CurrentManagedThreadId, true, 200L)], calls);
    }

    [Fact]
    public void Abort_ends_a_running_request_as_a_network_error()
    {
        using var request = WebRequest.Get(server.Url("/slow")).Send();
        request.Abort();
        // Even an aborted request needs a frame step before its outcome can be seen.
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void Settings_are_fixed_once_sent_and_a_request_is_sent_once()
    {
        using var request = WebRequest.Get(server.Url("/ok")).Send();

        // No frame has run since Send, so the settings must be locked by Send itself and not by
        // completion.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // Post checks the content type when the request is created, hence an ArgumentException and
        // nothing sent.
        Assert.Throws<ArgumentException>(() => WebRequest.Post(server.Url("/echo"), "x", "not a type"));
        // The refused calls must leave the running request able to finish.
        RunUntilDone(request);
    }

    private void RunUntilDone(WebRequest request) => FrameLoop.RunUntilDone(Host, request);
}
