/*
 * Takes one release through the whole update path: the packer writes a packaged build and a server
 * tree, a ResourceServer serves the tree, and VersionManager compares the local version with the
 * served configuration. The upgrade pack it picks is then downloaded and checked by CRC and
 * content. Engine work advances only while the host is stepped, so Run and Download both start
 * something and step frames until it finishes. The log sinks and worker cap are static state,
 * which Dispose puts back.
 */
using System.Collections;
using Orvix;
using Orvix.Hosting;
using Orvix.Pack;
using Orvix.Server;
using Orvix.Threading;
using Runtime;

namespace Tools.Tests.Server;

/// <summary>
/// What the packer writes, the server serves and the shell reads agree: the remote configuration's version record
/// names a pack whose download passes the shell's CRC check and whose "version.json" is the offered version.
/// </summary>
[Collection(UpdateFlowCollection.Name)]
public sealed class UpdateFlowTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("orvix-update-flow-").FullName;
    private readonly HeadlessHost host;

    public UpdateFlowTests()
    {
        Log.SetSinks(new CaptureLogSink());
        host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = Path.Combine(root, "packaged"),
        });
    }

    [Fact]
    public async Task The_sample_release_updates_1_0_0_to_its_latest_1_0_2_over_the_server()
    {
        var repository = RepositoryRoot.Path;

        var tree = Path.Combine(root, "server");
        // Fills the StreamingAssets folder under the host's DataPath as well as the server tree,
        // so it has to run before the local version is loaded.
        Assert.Equal(0, PackProgram.Run(["--game", Path.Combine(repository, "game"), "--out", Path.Combine(root, "packaged", "StreamingAssets"),
            "--server-tree", tree, "--quiet"], TextWriter.Null, TextWriter.Null, root));
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = tree, EnableFaults = true }, null, TestContext.Current.CancellationToken);
        using var http = new HttpClient();
        var configuration = System.Text.Json.Nodes.JsonNode.Parse(
            await http.GetStringAsync(server.BaseUrl + "/version", TestContext.Current.CancellationToken))!;

        Run(VersionManager.LoadLocalVersionInfo());
        Assert.Equal("1.0.0", VersionManager.GetResVersion());
        // The remote record must be in place before CheckVersion runs, as the answers asserted
        // below come from comparing it with the local version.
        VersionManager.ResetData();
        VersionManager.SetRemoteVersionInfoJsonStr(configuration["version"]!["android"]!.ToJsonString());
        Run(VersionManager.CheckVersion());
        Assert.True(VersionManager.HasNewResVersion);
        Assert.False(VersionManager.IsTooLow());
        var pack = VersionManager.GetUpgradePackInfo()!;
        Assert.Equal("1.0.0_1.0.2.zip", pack.name);

        var url = $"{server.BaseUrl}/Packs/Upgrade/Android/{pack.name}";
        var target = Path.Combine(root, "persistent", "Temp", pack.name);
        Assert.Null(Download(url, target, pack.size));
        Assert.Equal(pack.crc, Crc.Crc32FromFile(target));

        // A server that sends the wrong bytes is caught by the checksum the configuration carries.
        server.Faults.Set("/Packs/", new FaultRule { WrongBody = true });
        // The damaged copy has its own path, so the good file stays intact for the size and zip
        // checks below. This download still reports success, which leaves the CRC as the only
        // thing here that tells the two apart.
        var damaged = Path.Combine(root, "persistent", "Temp", "damaged.zip");
        Assert.Null(Download(url, damaged, pack.size));
        Assert.NotEqual(pack.crc, Crc.Crc32FromFile(damaged));
        Assert.Equal(pack.size, new FileInfo(target).Length);
        using var zip = System.IO.Compression.ZipFile.OpenRead(target);
        using var reader = new StreamReader(zip.GetEntry("version.json")!.Open());
        Assert.Equal("1.0.2", VersionFile.Parse(await reader.ReadToEndAsync(TestContext.Current.CancellationToken)).resVer);
    }

    public void Dispose()
    {
        // The host goes before the folder is deleted, since its data paths lie inside it. The
        // static settings are reset so that later tests do not inherit them.
        host.Dispose();
        MainThreadQueue.WorkerCap = MainThreadQueue.DefaultWorkerCap;
        Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(root, recursive: true);
    }

    // The failure message, or null once the batch reported success.
    private string? Download(string url, string target, long size)
    {
        string? failure = null;
        var done = false;
        // The callbacks only set the two locals; StepUntil runs frames until one of them changes.
        // A download that ends in neither fails the assert after 20 seconds instead of returning
        // null as if it had worked.
        new FileDownloadParallel([new DownloadItem { name = Path.GetFileName(target), url = url, savePath = target, size = size }],
            _ => done = true, (_, error) => failure = error, null).StartDownload(4);
        Assert.True(host.StepUntil(() => done || failure is not null, TimeSpan.FromSeconds(20)), "the download did not finish in time");
        return failure;
    }

    /// <summary>
    /// Steps the engine until the coroutine is done, so callers can use its results on the next
    /// line.
    /// </summary>
    private void Run(IEnumerator task)
    {
        var frameTask = host.Engine.StartTask(task);
        Assert.True(host.StepUntil(() => frameTask.IsDone, TimeSpan.FromSeconds(20)));
    }
}
