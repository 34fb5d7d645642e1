/*
 * Prepares everything an upgrade test needs on disk and in process, and offers helpers to change
 * it. The constructor writes the packaged state, then xUnit calls InitializeAsync, which builds
 * the standard pack and starts the server. A test may then set LowestResVer, ReportSwitch or
 * AppStatus and call ServePack, and after that Configure, StartUpgrade and StepUntil in this
 * order. Configure copies those values and the checksum of the current Pack into the served
 * configuration, so later changes to them do not reach the flow.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Server;
using Runtime;
using Shell.Tests.Platform;

namespace Shell.Tests.Upgrade;

/// <summary>
/// An upgrade scene (canvas, prompt templates, packaged version 1.0.0) against an in-process server that offers
/// 1.0.1 as one pack, with the boot-event endpoint of the same server.
/// </summary>
public abstract class ResUpgradeTestBase : PlatformTestBase, IAsyncLifetime
{
    public const string PackName = "1.0.0_1.0.1.zip";
    public const string PackRoute = "/Packs/Upgrade/Android/" + PackName;

    protected ResUpgradeTestBase()
    {
        ServerRoot = Path.Combine(TempRoot, "server");
        var repository = RepositoryRoot.Path;

        PackagedFolder = Path.Combine(repository, "src", "Client", "Packaged");
        // The prompt templates, and the pictures the packaged scenes show.
        foreach (var folder in new[] { "GameUpgrade", "Splash" })
        {
            Directory.CreateDirectory(Path.Combine(DataRoot, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(PackagedFolder, folder)))
            {
                File.Copy(file, Path.Combine(DataRoot, folder, Path.GetFileName(file)));
            }
        }

        // Only the version listing is written, not the 1.0.0 bundle itself.
        File.WriteAllText(Path.Combine(DataRoot, "version.json"), VersionFile.ToJson(Version("1.0.0", ("common.orvix3d", OldBundle))));
        Directory.CreateDirectory(Path.Combine(DataRoot, "GameConfig"));
        // Only the public half goes to disk; the private key stays in the test process, where
        // packs are signed.
        File.WriteAllText(Path.Combine(DataRoot, PackSignature.PublicKeyResource + ".pem"), ReleaseKey.ExportSubjectPublicKeyInfoPem());
        PlayerPrefs.DeleteAll();

        // The flow takes its language and fixed texts from the manager, which outlives each test.
        LocalizationManager.Instance.ResetForTests();
    }

    /// <summary>The release key of these tests; the client is packaged with its public half.</summary>
    protected static System.Security.Cryptography.RSA ReleaseKey { get; } = System.Security.Cryptography.RSA.Create(2048);

    protected static byte[] OldBundle { get; } = Encoding.UTF8.GetBytes("bundle of 1.0.0");

    /// <summary>
    /// 300,000 ASCII characters give 300,000 bytes, which sets the size of the standard pack, as
    /// its entries are not compressed.
    /// </summary>
    protected static byte[] NewBundle { get; } = Encoding.UTF8.GetBytes(new string('n', 300_000));

    protected string ServerRoot { get; }

    protected string PackagedFolder { get; }

    /// <summary>
    /// Null until InitializeAsync has run, so a derived constructor must not use it.
    /// </summary>
    protected ResourceServer Server { get; private set; } = null!;

    /// <summary>
    /// The bytes now being served. RemoteVersion takes checksum and size from here, so it must
    /// change together with the file on the server, as ServePack does.
    /// </summary>
    protected byte[] Pack { get; private set; } = [];

    protected string PackFolder => Path.Combine(ServerRoot, "Packs/Upgrade/Android");

    protected ResUpgrade? Upgrade { get; private set; }

    /// <summary>
    /// Set by the end action that StartUpgrade installs, so it stays false when a test starts with
    /// enterGame true.
    /// </summary>
    protected bool Entered { get; private set; }

    protected string LowestResVer { get; set; } = "1.0.0";

    protected bool ReportSwitch { get; set; } = true;

    /// <summary>
    /// Names both the status of the build and the key under "servers", so the flow finds the server
    /// entry that belongs to its build.
    /// </summary>
    protected string AppStatus { get; set; } = "development";

    public async ValueTask InitializeAsync()
    {
        Pack = BuildPack();
        Directory.CreateDirectory(Path.Combine(ServerRoot, "Packs/Upgrade/Android"));
        File.WriteAllBytes(Path.Combine(ServerRoot, "Packs/Upgrade/Android", PackName), Pack);
        File.WriteAllBytes(Path.Combine(ServerRoot, "Packs/Upgrade/Android", PackName + PackSignature.FileSuffix), PackSignature.Sign(ReleaseKey, PackName, Pack));
        Server = await ResourceServer.StartAsync(new ServerOptions { Root = ServerRoot, EnableFaults = true, BootEventLogPath = Path.Combine(TempRoot, "boot.jsonl") });
        // This has to follow the server start, because the address for boot events contains the
        // server's base URL.
        ShellStartup.Install(new ShellStartupOptions { BootReportUrl = Server.BaseUrl + ResUpgrade.ReportBootUpPath });
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
    }

    /// <summary>Writes the remote configuration and the local "appconfig.json" naming <paramref name="upgradeUrls"/>.</summary>
    protected void Configure(bool isOpenUpgrade = true, params string[] upgradeUrls)
    {
        // Without arguments the test server takes both roles. One address serves as main and
        // backup, and a second one becomes the backup.
        var urls = upgradeUrls.Length > 0 ? upgradeUrls : [Server.BaseUrl];
        var remote = new JsonObject
        {
            ["apps"] = new JsonObject
            {
                ["0"] = new JsonObject
                {
                    ["store_url"] = "https://store.example/app",
                    ["1"] = new JsonObject { ["status"] = AppStatus, ["is_open_upgrade"] = isOpenUpgrade, ["is_open_report"] = ReportSwitch },
                },
            },
            ["servers"] = new JsonObject
            {
                [AppStatus] = new JsonObject
                {
                    ["res_url"] = urls[0],
                    ["res_url_backup"] = urls.Length > 1 ? urls[1] : urls[0],
                },
            },
            ["langs"] = new JsonObject { ["android"] = new JsonObject { ["default"] = "zh_CN" } },
            ["version"] = new JsonObject { ["android"] = JsonNode.Parse(VersionFile.ToJson(RemoteVersion())) },
            ["content"] = new JsonObject { ["en"] = new JsonObject { ["updateText"] = "new things" } },
        };
        // The remote configuration is served as a plain file named "version", so a test can edit
        // it after this call.
        File.WriteAllText(Path.Combine(ServerRoot, "version"), remote.ToJsonString());
        // The local file names the test server even when upgradeUrls points elsewhere, so the
        // remote configuration can still be fetched while the packs come from other addresses.
        var local = new JsonObject
        {
            ["select"] = 0,
            ["configs"] = new JsonArray(new JsonObject
            {
                ["name"] = "test",
                ["appid"] = "0",
                ["build_id"] = 1,
                ["is_open_upgrade"] = isOpenUpgrade,
                ["server_list"] = new JsonArray(Server.BaseUrl),
                ["upgrade_url_list"] = new JsonArray(Server.BaseUrl),
            }),
        };
        File.WriteAllText(Path.Combine(DataRoot, "appconfig.json"), local.ToJsonString());
    }

    /// <summary>An upgrade scene whose game entry is only noted.</summary>
    protected ResUpgrade StartUpgrade(bool enterGame = false)
    {
        // The scene is read from the repository's packaged folder, so the tests run the layout
        // found there. Its prompt templates come from the copies the constructor made in DataRoot.
        var canvas = Orvix.Assets.LayoutSerializer.Load(File.ReadAllText(Path.Combine(PackagedFolder, "Scenes", "Upgrade.json")), "Upgrade");
        var upgrade = canvas.GetComponentInChildren<ResUpgrade>()!;
        if (!enterGame)
        {
            upgrade.endAction = () => Entered = true;
        }

        Upgrade = upgrade;
        return upgrade;
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, letting about as much real time pass as game time, so the
    /// controller's fifteen seconds without data stay far longer than any loopback transfer takes.
    /// </summary>
    protected new void StepUntil(Func<bool> done, double seconds = 30)
    {
        // An idle time of 10 ms per frame keeps frames from racing ahead of the network; without
        // it the game clock could reach the controller's timeout before the data arrives.
        Host.IdleBetweenFrames = TimeSpan.FromMilliseconds(10);
        base.StepUntil(done, seconds);
    }

    /// <summary>
    /// Searched for anew on each read, so it becomes non-null once a prompt is in the scene and
    /// must not be assumed to stay the same object after a retry.
    /// </summary>
    protected UpdateErrorTip? ErrorPrompt => EngineObject.FindObjectOfType<UpdateErrorTip>();

    /// <summary>
    /// Throws when no version file has been installed; tests that expect none check File.Exists
    /// instead.
    /// </summary>
    protected string InstalledVersion =>
        VersionFile.Parse(File.ReadAllText(Path.Combine(PersistentRoot, VersionFile.FileName))).resVer;

    /// <summary>
    /// Returns the event names in the order the server logged them, or an empty list while the log
    /// file does not exist yet.
    /// </summary>
    protected IReadOnlyList<string> BootEvents()
    {
        var path = Path.Combine(TempRoot, "boot.jsonl");
        return File.Exists(path)
            ? [.. File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!["eventName"]!.GetValue<string>())]
            : [];
    }

    protected bool Logged(string text) => Captured.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Checksum, size and SHA-256 are computed from the bytes given, so a listing can be made to
    /// disagree with a pack only by passing different bytes to each.
    /// </summary>
    protected static VersionInfoObj Version(string resVer, params (string Name, byte[] Bytes)[] files)
    {
        var info = new VersionInfoObj { appVer = "1.0.0", resVer = resVer, lowestResVer = "1.0.0", sentientResVer = "1.0.0" };
        foreach (var (name, bytes) in files)
        {
            info.assets.Add(new AssetObj { name = name, crc = Crc.CRC32Bytes(bytes), size = bytes.Length, sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) });
        }

        return info;
    }

    /// <summary>
    /// Lists the new bundle and also the pack itself as an asset. The pack's record has a checksum
    /// and size but no SHA-256.
    /// </summary>
    private VersionInfoObj RemoteVersion()
    {
        var remote = Version("1.0.1", ("common.orvix3d", NewBundle));
        remote.lowestResVer = LowestResVer;
        remote.assets.Add(new AssetObj { name = PackName, crc = Crc.CRC32Bytes(Pack), size = Pack.Length });
        return remote;
    }

    /// <summary>Serves <paramref name="pack"/> in place of the standard one, signed with <paramref name="key"/> (the release key when null); call before <see cref="Configure"/>.</summary>
    protected void ServePack(byte[] pack, System.Security.Cryptography.RSA? key = null)
    {
        Pack = pack;
        File.WriteAllBytes(Path.Combine(PackFolder, PackName), pack);
        // The signature is made over the pack name as well as the bytes, so it has to be written
        // again whenever the content changes.
        File.WriteAllBytes(Path.Combine(PackFolder, PackName + PackSignature.FileSuffix), PackSignature.Sign(key ?? ReleaseKey, PackName, pack));
    }

    /// <summary>A pack of <paramref name="files"/> whose version.json is <paramref name="version"/>.</summary>
    protected static byte[] BuildPack(VersionInfoObj version, params (string Name, byte[] Bytes)[] files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in files)
            {
                Add(zip, name, bytes);
            }

            Add(zip, VersionFile.FileName, Encoding.UTF8.GetBytes(VersionFile.ToJson(version)));
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Builds the standard pack, with the new bundle and a version file that matches it.
    /// </summary>
    private static byte[] BuildPack()
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "common.orvix3d", NewBundle);
            Add(zip, VersionFile.FileName, Encoding.UTF8.GetBytes(VersionFile.ToJson(Version("1.0.1", ("common.orvix3d", NewBundle)))));
        }

        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        // Entries are stored without compression, so a pack is slightly larger than its content.
        // The stream closes on return, before the next entry is created, as Create mode requires.
        using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        stream.Write(bytes);
    }
}
