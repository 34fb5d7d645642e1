using System.Text.Json.Nodes;
using Orvix.Server;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// A copy of the client's built server tree served on a free loopback port, as built or with its remote configuration
/// edited, and the boot events it received.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    public const string PackRoute = "/Packs/Upgrade/Android/1.0.0_1.0.2.zip";

    private UpdateServer(string folder, ResourceServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }

    public ResourceServer Server { get; }

    public string Url => Server.BaseUrl;

    public string DataDirectory => Path.Combine(Folder, "data");

    public string BootLog => Path.Combine(Folder, "boot.jsonl");

    /// <summary>Serves a copy of <paramref name="treeSource"/>, by default the server tree built beside the client.</summary>
    public static Task<UpdateServer> StartAsync(Action<JsonObject>? editConfiguration = null, string? treeSource = null) =>
        StartAsync(editConfiguration is null ? null : (c, _) => editConfiguration(c), treeSource);

    /// <summary>As above; the edit is told the server's own address.</summary>
    public static async Task<UpdateServer> StartAsync(Action<JsonObject, string>? editConfiguration, string? treeSource = null)
    {
        var folder = Directory.CreateTempSubdirectory("orvix-e2e-").FullName;
        var tree = Path.Combine(folder, "tree");
        CopyTree(treeSource ?? Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "ServerTree"), tree);
        var server = await ResourceServer.StartAsync(new ServerOptions { Root = tree, EnableFaults = true, BootEventLogPath = Path.Combine(folder, "boot.jsonl") },
            null, TestContext.Current.CancellationToken);
        // The tree names no resource servers, so served from here it sends the client's downloads here as well.
        if (editConfiguration is not null)
        {
            var configuration = JsonNode.Parse(File.ReadAllText(Path.Combine(tree, "version")))!.AsObject();
            editConfiguration(configuration, server.BaseUrl);
            File.WriteAllText(Path.Combine(tree, "version"), configuration.ToJsonString());
        }

        return new UpdateServer(folder, server);
    }

    public ClientProcess.Running StartClient(params string[] extra) =>
        ClientProcess.Start(["--headless", "--boot", "start", "--server", Url, "--data-dir", DataDirectory, .. extra]);

    /// <summary>The events received so far, in arrival order, with their elapsed times.</summary>
    public IReadOnlyList<(string Name, long Elapsed)> BootEvents() => ReadBootEvents(BootLog);

    /// <summary>The events a server logged to <paramref name="path"/>, in arrival order.</summary>
    public static IReadOnlyList<(string Name, long Elapsed)> ReadBootEvents(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        return [.. File.ReadAllLines(path).Where(l => l.Trim().Length > 0).Select(l => JsonNode.Parse(l.TrimStart('\uFEFF'))!)
            .Select(n => (n["eventName"]!.GetValue<string>(), n["elapseTime"]!.GetValue<long>()))];
    }

    public void WaitForEvent(string name, int count = 1) => WaitForEvent(BootLog, name, count);

    public static void WaitForEvent(string path, string name, int count = 1)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (ReadBootEvents(path).Count(e => e.Name == name) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not receive " + name);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Whether the installation is whole: every file that the installed version file lists with another checksum
    /// than the packaged version file was downloaded, with exactly that checksum. Files the two agree on are read
    /// from the packaged copy.
    /// </summary>
    public (string Version, bool Consistent) Installation()
    {
        var client = Path.GetDirectoryName(ClientProcess.AssemblyPath)!;
        var packaged = VersionFile.Parse(File.ReadAllText(Path.Combine(client, "Packaged", VersionFile.FileName)));
        var installedPath = Path.Combine(DataDirectory, VersionFile.FileName);
        var installed = File.Exists(installedPath) ? VersionFile.Parse(File.ReadAllText(installedPath)) : packaged;
        foreach (var asset in installed.assets)
        {
            if (packaged.assets.Exists(a => a.name == asset.name && a.crc == asset.crc))
            {
                continue;
            }

            if (Crc.Crc32FromFile(Path.Combine(DataDirectory, asset.name)) != asset.crc)
            {
                return (installed.resVer, false);
            }
        }

        return (installed.resVer, true);
    }

    /// <summary>Edits every build entry of every application in a remote configuration.</summary>
    public static void ForEachBuild(JsonObject configuration, Action<JsonObject> edit)
    {
        foreach (var (_, app) in configuration["apps"]!.AsObject())
        {
            foreach (var (key, build) in app!.AsObject())
            {
                if (build is JsonObject b && key.All(char.IsAsciiDigit))
                {
                    edit(b);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var directory in Directory.GetDirectories(from))
        {
            CopyTree(directory, Path.Combine(to, Path.GetFileName(directory)));
        }
    }
}
