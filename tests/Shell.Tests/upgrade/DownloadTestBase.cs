using System.ComponentModel;
using Orvix.Server;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Upgrade;

/// <summary>A server tree with a pack, served by our resource server and, when installed, by nginx.</summary>
public abstract class DownloadTestBase : ShellEngineTestBase
{
    public const string PackPath = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";
    private NginxPeer? nginx;
    private ResourceServer? server;

    protected DownloadTestBase()
    {
        Tree = Path.Combine(TempRoot, "tree");
        Directory.CreateDirectory(Path.Combine(Tree, "Packs/Upgrade/Android"));
        Pack = new byte[300_000];
        new Random(11).NextBytes(Pack);
        File.WriteAllBytes(Path.Combine(Tree, PackPath), Pack);
        File.WriteAllBytes(Path.Combine(Tree, "Packs/Upgrade/Android/second.zip"), Pack[..50_000]);
    }

    protected string Tree { get; }

    protected byte[] Pack { get; }

    protected string Target => Path.Combine(PersistentRoot, "Temp", "1.0.0_1.0.1.zip");

    protected ResourceServer Server => server ??= ResourceServer.StartAsync(new ServerOptions { Root = Tree, EnableFaults = true })
        .GetAwaiter().GetResult();

    /// <summary>The base URL of the named peer; skips the test when nginx is wanted but missing.</summary>
    protected string BaseUrl(string peer)
    {
        if (string.Equals(peer, "orvix", StringComparison.Ordinal))
        {
            return Server.BaseUrl;
        }

        if (NginxPeer.FindBinary() is null)
        {
            Assert.Skip("nginx is not installed; scripts/deps.sh installs it.");
        }

        return (nginx ??= NginxPeer.Start(Tree)).BaseUrl;
    }

    /// <summary>Runs one transfer to its completion report, stepping frames meanwhile.</summary>
    protected (AsyncCompletedEventArgs Completion, List<DownloadProgressChangedEventArgsEx> Progress) Download(
        string url, string target, Action<WebClientEx, List<DownloadProgressChangedEventArgsEx>>? duringTransfer = null,
        int timeOutSeconds = 5)
    {
        using var client = new WebClientEx(timeOutSeconds);
        var progress = new List<DownloadProgressChangedEventArgsEx>();
        AsyncCompletedEventArgs? completion = null;
        client.DownloadProgressChangedEx += (_, e) => progress.Add(e);
        client.DownloadFileCompletedEx += (_, e) => completion = e;
        client.DownloadFileRangeAsync(url, target);
        StepUntil(() =>
        {
            duringTransfer?.Invoke(client, progress);
            return completion is not null;
        });
        // Progress queued just before the completion may still be waiting for the next frame.
        Step(2);
        return (completion!, progress);
    }

    public override void Dispose()
    {
        nginx?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        WebClientEx.CertificateValidationOverride = null;
        base.Dispose();
    }
}
