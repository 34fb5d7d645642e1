/*
 * Checks the boot report from its JSON text to its arrival at a local server. The network tests
 * start a server, install the report address through ShellStartup, and then run the report as a
 * task on a bare Reporter while stepping frames until it is done. Success is read from the
 * server's event log and failure from the captured log messages, so both ends of the exchange are
 * observed.
 */
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Server;
using Runtime;
using Shell.Tests.Platform;

namespace Shell.Tests.Upgrade;

/// <summary>Boot reports to a real endpoint: the document, the pinned key in production, a failing endpoint.</summary>
public sealed class BootEventReportTests : PlatformTestBase
{
    [Fact]
    public void The_document_is_indented_json_with_name_and_time()
    {
        var json = JsonNode.Parse(ResUpgrade.ConstructJson("BootUp_Finish", 1234))!;
        Assert.Equal("BootUp_Finish", json["eventName"]!.GetValue<string>());
        Assert.Equal(1234, json["elapseTime"]!.GetValue<long>());
        // A line break in the text is what shows that it is indented.
        Assert.Contains("\n", ResUpgrade.ConstructJson("x", 1), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task In_production_only_the_pinned_key_is_accepted(bool rightKey)
    {
        // The certificate is self-signed, so acceptance has to rest on comparing its public key
        // with BootReportKey.
        using var certificate = SelfSignedCertificate.Create();
        var events = Path.Combine(TempRoot, "boot.jsonl");
        await using var server = await ResourceServer.StartAsync(
            new ServerOptions { Root = TempRoot, BootEventLogPath = events }, certificate, TestContext.Current.CancellationToken);
        // Set before the report is sent, because the key rule under test applies in production.
        AppConfiguration.Instance.Remote.AppStatus = "production";
        ShellStartup.Install(new ShellStartupOptions
        {
            BootReportUrl = server.BaseUrl + ResUpgrade.ReportBootUpPath,
            BootReportKey = rightKey ? certificate.GetPublicKeyString() : new string('A', 540),
        });
        var host = new SceneObject("Reporter").AddComponent<Reporter>();
        var task = host.StartTask(host.DoReportBootUpEvent(ResUpgrade.ConstructJson("BootUp_start", 0)));
        // The task advances with the frames, so they must be stepped while the server answers.
        StepUntil(() => task.IsDone);

        // A refused connection may leave no log file at all, hence the existence check before
        // reading.
        Assert.Equal(rightKey, File.Exists(events) && File.ReadAllText(events).Contains("BootUp_start", StringComparison.Ordinal));
        // A refusal logs the key the server presented, followed by the general error checked next.
        Assert.Equal(!rightKey, Captured.Entries.Any(e => e.Message.StartsWith("PUB_KEY pk = " + certificate.GetPublicKeyString(), StringComparison.Ordinal)));
        Assert.Equal(!rightKey, Errors.Any(e => e.StartsWith("DoReportBootUpEvent error:", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_failing_endpoint_is_logged_with_its_status()
    {
        // No certificate means plain HTTP, so key pinning plays no part and the status code alone
        // causes the failure.
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, EnableFaults = true }, null, TestContext.Current.CancellationToken);
        server.Faults.Set(ResUpgrade.ReportBootUpPath, new FaultRule { StatusCode = 500 });
        ShellStartup.Install(new ShellStartupOptions { BootReportUrl = server.BaseUrl + ResUpgrade.ReportBootUpPath });
        var host = new SceneObject("Reporter").AddComponent<Reporter>();
        var task = host.StartTask(host.DoReportBootUpEvent(ResUpgrade.ConstructJson("BootUp_start", 0)));
        StepUntil(() => task.IsDone);

        // Both conditions are tested on one entry, so the prefix and the status must belong to the
        // same message.
        Assert.Contains(Errors, e => e.StartsWith("DoReportBootUpEvent error:", StringComparison.Ordinal) && e.EndsWith("code:500", StringComparison.Ordinal));
    }

    /// <summary>The controller without its scene: only the report operations are used.</summary>
    public sealed class Reporter : ResUpgrade
    {
        /// <summary>
        /// The empty overrides keep the base start-up code from running when the component is added
        /// and stepped.
        /// </summary>
        protected override void Awake()
        {
        }

        protected override void Start()
        {
        }
    }
}
