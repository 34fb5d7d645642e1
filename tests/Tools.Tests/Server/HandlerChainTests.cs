/*
 * Starts real servers on a temporary tree and checks what surrounds the file handlers: the 500
 * answer and log line for a handler that throws, and the fault rules and request log that
 * EnableFaults turns on. xUnit builds a new instance for each test, so each has its own root with
 * a "version" file from the constructor. The servers are disposed when the test method ends,
 * before Dispose deletes the folder they serve.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Orvix.Server;

namespace Tools.Tests.Server;

public sealed class HandlerChainTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-server-chain-").FullName;

    public HandlerChainTests() => File.WriteAllText(Path.Combine(root, "version"), "{\"apps\":{}}");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task A_failure_inside_a_handler_is_logged_and_answered_500_and_the_server_keeps_serving()
    {
        // The boot-event log cannot be written: its path is a folder.
        var events = Directory.CreateDirectory(Path.Combine(root, "events-are-a-folder")).FullName;
        // A concurrent queue, because the server may call FailureOutput on a request thread while
        // the test method runs elsewhere.
        var logged = new ConcurrentQueue<string>();
        await using var server = await ResourceServer.StartAsync(
            new ServerOptions { Root = root, BootEventLogPath = events, FailureOutput = logged.Enqueue },
            cancellationToken: TestContext.Current.CancellationToken);
        using var client = new HttpClient { BaseAddress = server.BaseUri };
        var ct = TestContext.Current.CancellationToken;

        using var failed = await client.PostAsync("gm/apigm/eventElapseTime/save",
            new StringContent("{\"eventName\":\"BootUp_start\",\"elapseTime\":0}", Encoding.UTF8, "application/json"), ct);
        // Sent to the same server after the failed save, so a 200 here shows that the exception
        // ended one request and not the server.
        using var after = await client.GetAsync("version", ct);

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Equal("internal server error\n", await failed.Content.ReadAsStringAsync(ct));
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.Equal(1, server.Failures.Count);
        var line = Assert.Single(logged);
        Assert.StartsWith("orvix-server: POST /gm/apigm/eventElapseTime/save failed, answered 500: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(events, await failed.Content.ReadAsStringAsync(ct), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Fault_rules_and_the_request_log_exist_only_when_asked_for()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var plain = await ResourceServer.StartAsync(new ServerOptions { Root = root }, cancellationToken: ct);
        await using var faulty = await ResourceServer.StartAsync(new ServerOptions { Root = root, EnableFaults = true }, cancellationToken: ct);
        // The rule is set on one server only. Both serve the same root, so the 503 must come from
        // the rule and not from the tree.
        faulty.Faults.Set("/version", new FaultRule { StatusCode = 503, Times = 1 });
        using var client = new HttpClient();

        using var plainAnswer = await client.GetAsync(plain.BaseUrl + "/version", ct);
        using var faultyAnswer = await client.GetAsync(faulty.BaseUrl + "/version", ct);

        Assert.Equal(HttpStatusCode.OK, plainAnswer.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, faultyAnswer.StatusCode);
        // The request log also records a request that a fault rule answered. Traffic counts
        // without EnableFaults, while merely reading Faults or Requests then throws.
        Assert.Equal("/version", Assert.Single(faulty.Requests.Entries).Path);
        Assert.Equal(1, plain.Traffic.Requests);
        Assert.Contains("EnableFaults", Assert.Throws<InvalidOperationException>(() => plain.Faults).Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => plain.Requests);
    }
}
