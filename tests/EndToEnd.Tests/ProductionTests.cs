using System.Text.Json.Nodes;
using Orvix.Server;

namespace EndToEnd.Tests;

/// <summary>A production build: its log switched off, and its boot events sent only to an endpoint with the pinned key.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class ProductionTests
{
    private const string Finish = "\"eventName\": \"BootUp_Finish\"";

    [Fact]
    public async Task A_production_status_switches_logs_off()
    {
        await using var server = await UpdateServer.StartAsync();
        var packaged = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged", "appconfig.json");
        var records = JsonNode.Parse(File.ReadAllText(packaged))!;
        records["configs"]![0]!["name"] = "local[production]";
        var appConfig = Path.Combine(server.Folder, "appconfig.json");
        File.WriteAllText(appConfig, records.ToJsonString());

        using (var run = server.StartClient("--app-config", appConfig))
        {
            // The log is off, so only the server and the disk show that the game was reached.
            server.WaitForEvent("BootUp_Finish");
            run.WaitFor("local config appStatus:production");
            Thread.Sleep(500);
            var output = run.Output.ReplaceLineEndings("\n");

            // What the configuration loading prints is the last the log shows: the end of the update and the
            // report of the finish, which a development build prints, are missing.
            var switchedAt = output.LastIndexOf("local config appStatus:production\n", StringComparison.Ordinal);
            Assert.Equal("[info] isAppleStore:False\n", output[(switchedAt + "local config appStatus:production\n".Length)..]);
            Assert.DoesNotContain(Finish, output, StringComparison.Ordinal);
            Assert.DoesNotContain("热更完成", output, StringComparison.Ordinal);
        }

        Assert.Equal(("1.0.2", true), server.Installation());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_pinned_https_boot_event_endpoint_accepts_the_right_key_and_rejects_another(bool rightKey)
    {
        await using var server = await UpdateServer.StartAsync(c => UpdateServer.ForEachBuild(c, b => b["status"] = "production"));
        using var certificate = SelfSignedCertificate.Create();
        using var other = SelfSignedCertificate.Create();
        var events = Path.Combine(server.Folder, "pinned.jsonl");
        await using var endpoint = await ResourceServer.StartAsync(new ServerOptions { Root = server.Folder, BootEventLogPath = events },
            certificate, TestContext.Current.CancellationToken);
        Assert.StartsWith("https://", endpoint.BaseUrl, StringComparison.Ordinal);
        var key = (rightKey ? certificate : other).GetPublicKeyString();

        using (var run = server.StartClient("--boot-report", endpoint.BaseUrl + "/gm/apigm/eventElapseTime/save", "--boot-report-key", key))
        {
            run.WaitFor(Finish);
            if (rightKey)
            {
                UpdateServer.WaitForEvent(events, "BootUp_Finish");
            }
            else
            {
                // Every one of the four reports fails, so none can still be on its way.
                WaitForCount(run, "DoReportBootUpEvent error:", 4);
                Assert.Contains("PUB_KEY pk = " + certificate.GetPublicKeyString(), run.Output, StringComparison.Ordinal);
            }
        }

        var received = UpdateServer.ReadBootEvents(events).Select(e => e.Name).ToList();
        if (rightKey)
        {
            // The start may reach the endpoint before the remote configuration says production; then the
            // platform's own validation decides, so only the later events are certain.
            Assert.Subset(new HashSet<string> { "BootUp_start", "BootUp_UpgradeStart", "BootUp_UpgradeFinish", "BootUp_Finish" }, received.ToHashSet());
            Assert.Contains("BootUp_UpgradeStart", received);
            Assert.Contains("BootUp_UpgradeFinish", received);
            Assert.Contains("BootUp_Finish", received);
        }
        else
        {
            Assert.Empty(received);
        }

        Assert.Empty(server.BootEvents());
        Assert.Equal(("1.0.2", true), server.Installation());
    }

    private static void WaitForCount(ClientProcess.Running run, string text, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Occurrences(run.Output, text) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not print \"" + text + "\" " + count + " times:\n" + run.Output);
            Thread.Sleep(20);
        }
    }

    private static int Occurrences(string output, string text)
    {
        var count = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
