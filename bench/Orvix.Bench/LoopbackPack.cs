using System.Diagnostics;
using Orvix.Hosting;
using Orvix.Testing;
using Orvix.Threading;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// The 500 MB update pack the download benchmarks fetch from nginx on loopback, and the two ways they fetch it: a temp
/// folder with the server tree and the client's persistent folder, nginx serving the tree, and a headless host
/// paced at 60 Hz by the engine's own frame pacer, as the client steps it.
/// </summary>
internal sealed class LoopbackPack : IDisposable
{
    private readonly string root;
    private readonly NginxPeer nginx;
    private readonly HeadlessHost host;

    public LoopbackPack(string name)
    {
        root = Directory.CreateTempSubdirectory(name).FullName;
        Write(Path.Combine(root, "tree"));
        Target = Path.Combine(root, "persistent", "Temp", "1.0.0_1.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.Combine(root, "persistent") }, paced: true);
        Log.Enabled = false;
        nginx = NginxPeer.Start(Path.Combine(root, "tree"));
    }

    public string Target { get; }

    public string Url => nginx.BaseUrl + "/" + PathInTree;

    /// <summary>Removes the downloaded copy (and a partial one), so each download starts from nothing.</summary>
    public void Clean()
    {
        File.Delete(Target);
        File.Delete(Target + ".temp");
    }

    public void Curl() => Curl(Url, Target);

    public void Shell() => Shell(host, Url, Target);

    public void Dispose()
    {
        nginx.Dispose();
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    public const long Bytes = 500L * 1024 * 1024;
    public const string PathInTree = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";

    /// <summary>Writes the pack (random bytes, the same every run) under <paramref name="tree"/>.</summary>
    private static void Write(string tree)
    {
        var pack = Path.Combine(tree, PathInTree);
        Directory.CreateDirectory(Path.GetDirectoryName(pack)!);
        using var output = new FileStream(pack, FileMode.CreateNew, FileAccess.Write);
        var random = new Random(5);
        var block = new byte[1024 * 1024];
        for (long written = 0; written < Bytes; written += block.Length)
        {
            random.NextBytes(block);
            output.Write(block);
        }
    }

    private static void Curl(string url, string target)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-o", target, url } })!;
        if (!curl.WaitForExit(300_000) || curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed");
        }

        Check(target);
    }

    /// <summary>The shell's parallel downloader, stepped by <paramref name="host"/> until its last report has reached the main thread too, as the client's loop would run on.</summary>
    private static void Shell(HeadlessHost host, string url, string target)
    {
        bool? ok = null;
        var batch = new FileDownloadParallel(
            [new DownloadItem { name = "pack", url = url, savePath = target, size = Bytes }],
            _ => ok = true, (_, _) => ok ??= false, null);
        batch.StartDownload(4);
        if (!host.StepUntil(() => ok is not null && MainThreadQueue.PendingCount == 0, TimeSpan.FromMinutes(5)))
        {
            throw new TimeoutException("download did not finish");
        }

        if (ok != true)
        {
            throw new InvalidOperationException("the download failed");
        }

        Check(target);
    }

    private static void Check(string target)
    {
        var length = new FileInfo(target).Length;
        if (length != Bytes)
        {
            throw new InvalidOperationException($"downloaded {length} bytes, expected {Bytes}");
        }
    }
}
