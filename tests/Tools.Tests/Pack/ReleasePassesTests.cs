/*
 * Checks the release side of packing: update packs between versions, version files, the remote
 * configuration and signatures. Most tests build ReleaseGame, a packaged 1.0.0 with patch folders
 * for 1.0.1 and 1.0.2, and run the packer on it through Pack. They then read what landed in three
 * folders under the game's root: the bundle output, the server tree and the packaged data. Other
 * tests call passes or pipelines directly on a PackContext, whose Release carries the versions
 * from one pass to the next.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Orvix.Pack;
using Runtime;

namespace Tools.Tests.Pack;

public sealed class ReleasePassesTests
{
    /// <summary>
    /// Some tests cut pieces out of this text with Replace, which changes nothing when the wording
    /// or spacing differs. Keep the res_url and servers lines in step with those calls, or the
    /// tests will run on the uncut release.
    /// </summary>
    private const string Release = """
        {
          // comments are allowed, as in bundles.json
          "appVer": "1.0.0", "resVer": "1.0.0", "lowestResVer": "1.0.0", "sentientResVer": "1.0.1",
          "res_url": "http://127.0.0.1:8080", "res_url_backup": "http://localhost:8080",
          "apps": { "0": { "store_url": "https://store.invalid/app", "builds": { "3": { "status": "internal", "is_open_upgrade": true } } } },
          "servers": { "internal": { "login_hosts": ["h:1"] } },
          "langs": { "list": ["en"] },
          "content": { "en": { "updateText": "new" } }
        }
        """;

    /// <summary>
    /// Packs with a server tree and a packaged folder, both inside the game's temporary root.
    /// Normal output is discarded and errors are returned with the code, so comparing with (0, "")
    /// also demands that nothing was reported as an error.
    /// </summary>
    private static (int Code, string Errors) Pack(TempGame game, params string[] extra)
    {
        var errors = new StringWriter();
        string[] args = ["--game", game.Game, "--out", game.Output, "--server-tree", Path.Combine(game.Root, "server"),
            "--packaged", Path.Combine(game.Root, "packaged"), "--quiet", .. extra];
        return (PackProgram.Run(args, TextWriter.Null, errors, game.Root), errors.ToString());
    }

    /// <summary>
    /// Both patches touch sources of login_res: 1.0.1 replaces hello.txt and 1.0.2 the main layout.
    /// Common never changes, which is what lets tests tell changed bundles from unchanged ones.
    /// </summary>
    private static TempGame ReleaseGame()
    {
        var game = TempGame.TwoBundles();
        game.Write("release.json", Release);
        game.Write("patches/1.0.1/text/hello.txt", "你好 1.0.1");
        game.Write("patches/1.0.2/layouts/main.json", """{"name":"Main2"}""");
        return game;
    }

    /// <summary>
    /// The Android folder is fixed here, so the helper suits runs that leave --platform at its
    /// default.
    /// </summary>
    private static string PackFile(TempGame game, string name) => Path.Combine(game.Root, "server", "Packs/Upgrade/Android", name);

    [Fact]
    public void Every_step_to_every_later_version_gets_a_pack_of_the_changed_bundles()
    {
        using var game = ReleaseGame();
        Assert.Equal((0, ""), Pack(game));

        using (var zip = ZipFile.OpenRead(PackFile(game, "1.0.0_1.0.1.zip")))
        {
            // The zip holds the changed bundle and the version file, while that version file still
            // lists all three bundles of 1.0.1, so the client can check the complete set after
            // applying the pack.
            Assert.Equal(["login_res.orvix3d", "version.json"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
            using var reader = new StreamReader(zip.GetEntry("version.json")!.Open());
            var inside = VersionFile.Parse(reader.ReadToEnd());
            Assert.Equal("1.0.1", inside.resVer);
            Assert.Equal(["Android.orvix3d", "common.orvix3d", "login_res.orvix3d"], inside.assets.Select(a => a.name));
        }

        // Three versions give three upward steps: 1.0.0 to 1.0.1, 1.0.0 to 1.0.2 and 1.0.1 to
        // 1.0.2.
        Assert.True(File.Exists(PackFile(game, "1.0.0_1.0.2.zip")));
        Assert.True(File.Exists(PackFile(game, "1.0.1_1.0.2.zip")));
        var packaged = VersionFile.Parse(File.ReadAllText(Path.Combine(game.Root, "packaged", "version.json")));
        Assert.Equal("1.0.0", packaged.resVer);
        var login = packaged.assets.Single(a => a.name == "login_res.orvix3d");
        // The packaged version file must describe the bundles in the output folder, which stay at
        // 1.0.0; a patched bundle written there would change both hashes.
        Assert.Equal(Crc.Crc32FromFile(Path.Combine(game.Output, "login_res.orvix3d")), login.crc);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(game.Output, "login_res.orvix3d")))), login.sha256);
    }

    [Fact]
    public void The_remote_configuration_carries_servers_builds_and_the_latest_version_with_its_packs()
    {
        using var game = ReleaseGame();
        Pack(game, "--res-url", "http://10.0.0.5:9000");
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Root, "server", "version")))!;

        Assert.Equal("internal", (string)config["apps"]!["0"]!["3"]!["status"]!);
        Assert.Equal("https://store.invalid/app", (string)config["apps"]!["0"]!["store_url"]!);
        // The command line wins over res_url in release.json, while the backup, not given as an
        // option, still comes from the file.
        Assert.Equal("http://10.0.0.5:9000", (string)config["servers"]!["internal"]!["res_url"]!);
        Assert.Equal("http://localhost:8080", (string)config["servers"]!["internal"]!["res_url_backup"]!);
        Assert.Equal("new", (string)config["content"]!["en"]!["updateText"]!);
        // The input has just "list" under langs; the platform key is added by the build.
        Assert.NotNull(config["langs"]!["android"]);

        var remote = VersionFile.FromJson(config["version"]!["android"]!.AsObject());
        // The newest version comes from the patch folders: 1.0.2 is named nowhere in release.json.
        Assert.Equal("1.0.2", remote.resVer);
        foreach (var name in new[] { "1.0.0_1.0.2.zip", "1.0.1_1.0.2.zip" })
        {
            var entry = remote.assets.Single(a => a.name == name);
            Assert.Equal(Crc.Crc32FromFile(PackFile(game, name)), entry.crc);
            Assert.Equal(new FileInfo(PackFile(game, name)).Length, entry.size);
        }

        // Packs that end at an older version are built but not advertised here, since a client
        // goes straight to the latest.
        Assert.DoesNotContain(remote.assets, a => a.name == "1.0.0_1.0.1.zip");
    }

    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--res-url", "http://cdn.invalid:81/" }, "http://cdn.invalid:81", null)]
    [InlineData(new[] { "--res-url", "https://a.invalid", "--res-url-backup", "https://b.invalid" }, "https://a.invalid", "https://b.invalid")]
    public void A_release_without_a_resource_server_names_none_so_one_tree_serves_from_any_address(string[] extra, string? resUrl, string? backup)
    {
        using var game = ReleaseGame();
        // Removes both resource URLs and the login hosts, so any server in the result can come
        // from the extra options alone.
        game.Write("release.json", Release
            .Replace("\"res_url\": \"http://127.0.0.1:8080\", \"res_url_backup\": \"http://localhost:8080\",", "", StringComparison.Ordinal)
            .Replace("\"servers\": { \"internal\": { \"login_hosts\": [\"h:1\"] } },", "", StringComparison.Ordinal));
        Assert.Equal((0, ""), Pack(game, extra));
        var servers = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Root, "server", "version")))!["servers"]!.AsObject();

        if (resUrl is null)
        {
            // With no URL from either source, "servers" is still written, as an empty object.
            Assert.Empty(servers);
            return;
        }

        // The build's status gets the servers even though release.json lists no login hosts for it.
        Assert.Equal(resUrl, (string)servers["internal"]!["res_url"]!);
        Assert.Equal(backup, (string?)servers["internal"]!["res_url_backup"]);
    }

    [Theory]
    [InlineData(new string[0], "key \"servers\" needs a resource server")]
    [InlineData(new[] { "--res-url", "ftp://x" }, "--res-url needs an http or https URL, not \"ftp://x\"")]
    public void Login_hosts_without_a_resource_server_or_a_url_that_is_no_web_address_stop_the_build(string[] extra, string expected)
    {
        using var game = ReleaseGame();
        // The login hosts stay while the URLs go, so the first case has hosts but no resource
        // server. The second supplies a URL, but with a scheme that is not accepted.
        game.Write("release.json", Release.Replace("\"res_url\": \"http://127.0.0.1:8080\", \"res_url_backup\": \"http://localhost:8080\",", "", StringComparison.Ordinal));
        var (code, errors) = Pack(game, extra);
        // Any nonzero code will do, so the test does not fix whether a case counts as a source
        // fault or a command-line fault.
        Assert.NotEqual(0, code);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_sources_give_the_same_packs_and_stale_packs_go()
    {
        using var game = ReleaseGame();
        Pack(game);
        var first = File.ReadAllBytes(PackFile(game, "1.0.0_1.0.2.zip"));
        // Plants a pack whose step, 0.9.0 to 1.0.0, is not part of this release. Its single byte
        // is no readable zip, so the clean-up has to work without opening it.
        File.WriteAllBytes(PackFile(game, "0.9.0_1.0.0.zip"), [1]);
        Pack(game);
        // Equal bytes require a reproducible zip: a build time or an unstable entry order inside
        // it would break this.
        Assert.Equal(first, File.ReadAllBytes(PackFile(game, "1.0.0_1.0.2.zip")));
        Assert.False(File.Exists(PackFile(game, "0.9.0_1.0.0.zip")));
    }

    [Theory]
    [InlineData("patches/1.x/a.txt", "a patch folder must be named by its version")]
    [InlineData("patches/0.9.0/a.txt", "must be above the packaged 1.0.0")]
    public void Bad_patch_folders_stop_the_build(string file, string expected)
    {
        using var game = ReleaseGame();
        // The bad folder is added beside the valid patches, so one wrong folder is enough to stop
        // the build.
        game.Write(file, "x");
        var (code, errors) = Pack(game);
        Assert.Equal(1, code);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_game_offers_1_0_1_with_the_changed_welcome_text()
    {
        var repository = RepositoryRoot.Path;

        // Serves just as a temporary root for the output, because --game points at the
        // repository's sample game.
        using var game = new TempGame();
        var errors = new StringWriter();
        var code = PackProgram.Run(["--game", Path.Combine(repository, "game"), "--out", game.Output, "--server-tree",
            Path.Combine(game.Root, "server"), "--packaged", Path.Combine(game.Root, "packaged"), "--quiet"], TextWriter.Null, errors, game.Root);
        Assert.Equal(0, code);
        using var zip = ZipFile.OpenRead(PackFile(game, "1.0.0_1.0.1.zip"));
        Assert.Contains(zip.Entries, e => e.FullName == "login_res.orvix3d");
        Assert.DoesNotContain(zip.Entries, e => e.FullName == "common.orvix3d");
    }

    /// <summary>
    /// Runs two passes on a context filled by hand, without sources or a bundle build. The
    /// "bundles" are plain text files, which works because the passes compare, zip and sign files
    /// without needing valid bundle content.
    /// </summary>
    [Fact]
    public void The_pack_pass_works_from_the_plan_alone()
    {
        using var game = new TempGame();
        var v1 = Path.Combine(game.Root, "v1");
        var v2 = Path.Combine(game.Root, "v2");
        Directory.CreateDirectory(v1);
        Directory.CreateDirectory(v2);
        File.WriteAllText(Path.Combine(v1, "a.orvix3d"), "same");
        File.WriteAllText(Path.Combine(v2, "a.orvix3d"), "same");
        File.WriteAllText(Path.Combine(v1, "b.orvix3d"), "old");
        File.WriteAllText(Path.Combine(v2, "b.orvix3d"), "new");
        var context = new PackContext(game.Options);
        using var key = System.Security.Cryptography.RSA.Create(2048);
        // No key pass runs here, so the signing key has to be set before the packs are made.
        context.ReleaseKey = key;
        var release = ReleaseDescriptionOf(game);
        context.Release = new ReleasePlan(release, Path.Combine(game.Root, "server"), Path.Combine(game.Root, "packaged"));
        // Versions go in from oldest to newest, the packaged one first. File a is the same in both
        // folders and b differs, so b alone belongs in the pack.
        context.Release.Versions.Add(new ReleaseVersion("1.0.0", Info("1.0.0", v1), v1));
        context.Release.Versions.Add(new ReleaseVersion("1.0.1", Info("1.0.1", v2), v2));

        // The order matters: this pass records the pack in PacksToLatest, and the remote
        // configuration written next has to list it.
        new MakeUpdatePacksPass().Run(context);
        new RemoteConfigurationPass().Run(context);

        using (var zip = ZipFile.OpenRead(PackFile(game, "1.0.0_1.0.1.zip")))
        {
            Assert.Equal(["b.orvix3d", "version.json"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        }

        // Verify reports a bad signature by throwing, so returning normally is the assertion.
        PackSignature.Verify(key, "1.0.0_1.0.1.zip", PackFile(game, "1.0.0_1.0.1.zip"), PackFile(game, "1.0.0_1.0.1.zip.sig"));
        var pack = Assert.Single(context.Release.PacksToLatest);
        Assert.Equal(Crc.Crc32FromFile(PackFile(game, "1.0.0_1.0.1.zip")), pack.crc);
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(game.Root, "server", "version")))!;
        var remote = VersionFile.FromJson(config["version"]!["android"]!.AsObject());
        // Bundles come first and packs after them. The list is not sorted as a whole, since
        // "1.0.0_1.0.1.zip" would then lead.
        Assert.Equal(["a.orvix3d", "b.orvix3d", "1.0.0_1.0.1.zip"], remote.assets.Select(a => a.name));
    }

    [Fact]
    public void Packs_are_signed_with_the_kept_release_key_and_its_public_half_is_packaged()
    {
        using var game = ReleaseGame();
        Assert.Equal((0, ""), Pack(game));
        // Single also asserts that one key file exists in the whole tree, so the private key was
        // not copied into the server or packaged folder under that name.
        var keyFile = Directory.GetFiles(game.Root, ReleaseKey.FileName, SearchOption.AllDirectories).Single();
        // GetUnixFileMode is not supported on Windows, hence the guard. Elsewhere the private key
        // must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        using var published = PackSignature.ReadPublicKey(File.ReadAllText(Path.Combine(game.Root, "packaged", ReleaseKeyPass.PackagedFile)), "packaged key");
        Assert.Equal(ReleaseKey.Bits, published.KeySize);
        foreach (var name in new[] { "1.0.0_1.0.1.zip", "1.0.0_1.0.2.zip", "1.0.1_1.0.2.zip" })
        {
            PackSignature.Verify(published, name, PackFile(game, name), PackFile(game, name + ".sig"));
        }

        // A signature binds the pack to its name: one step's pack served as another's is refused.
        var error = Assert.Throws<InvalidDataException>(() =>
            PackSignature.Verify(published, "1.0.1_1.0.2.zip", PackFile(game, "1.0.0_1.0.1.zip"), PackFile(game, "1.0.0_1.0.1.zip.sig")));
        Assert.Contains("not made by the release key", error.Message, StringComparison.Ordinal);

        // A second build keeps the key, and the signatures of packs that did not change.
        var signature = File.ReadAllBytes(PackFile(game, "1.0.0_1.0.2.zip.sig"));
        Assert.Equal((0, ""), Pack(game));
        // A newly generated key would give another signature, so equal bytes show that the first
        // build's key was used again.
        Assert.Equal(signature, File.ReadAllBytes(PackFile(game, "1.0.0_1.0.2.zip.sig")));
    }

    [Fact]
    public void Without_a_release_no_update_pass_writes_anything()
    {
        using var game = TempGame.TwoBundles();
        // A server folder is requested but the game has no release.json, so the release passes
        // must leave Release null and not even create the folder.
        var context = PackPipeline.CreateRelease().Run(game.Options with { ServerTreeDirectory = Path.Combine(game.Root, "server") });
        Assert.Null(context.Release);
        Assert.False(Directory.Exists(Path.Combine(game.Root, "server")));
    }

    [Fact]
    public void Work_folders_go_when_a_later_pass_fails()
    {
        using var game = ReleaseGame();
        // The context is created by the test, not by the pipeline, so that its Release can still
        // be examined after Run has thrown.
        var context = new PackContext(game.Options with { ServerTreeDirectory = Path.Combine(game.Root, "server") });
        // The failing pass comes after BuildVersionsPass, when the work folders of the later
        // versions have already been made.
        var pipeline = PackPipeline.CreateDefault().Add(new BuildVersionsPass()).Add(new FailingPass());
        Assert.Throws<PackException>(() => pipeline.Run(context));
        Assert.NotNull(context.Release);
        // The first version is skipped because it is the packaged one, whose folder holds the real
        // output and must survive the failure, as the next line checks.
        Assert.All(context.Release.Versions.Skip(1), v => Assert.False(Directory.Exists(v.BundleDirectory)));
        Assert.True(File.Exists(Path.Combine(context.Release.Packaged.BundleDirectory, "login_res.orvix3d")));
    }

    /// <summary>
    /// Writes the shared release text into the game and loads it, for tests that build a
    /// ReleasePlan without running the whole program.
    /// </summary>
    private static ReleaseDescription ReleaseDescriptionOf(TempGame game)
    {
        game.Write("release.json", Release);
        return ReleaseDescription.Load(game.Game)!;
    }

    /// <summary>
    /// Describes the files of a folder as a version, in ordinal order so that the list does not
    /// depend on the file system. It fills crc and size but leaves sha256 unset.
    /// </summary>
    private static VersionInfoObj Info(string version, string folder)
    {
        var info = new VersionInfoObj { appVer = "1.0.0", resVer = version };
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            info.assets.Add(new AssetObj { name = Path.GetFileName(file), crc = Crc.Crc32FromFile(file), size = new FileInfo(file).Length });
        }

        return info;
    }

    /// <summary>
    /// Stands in for any later pass that breaks, throwing the same exception type that the real
    /// source faults use.
    /// </summary>
    private sealed class FailingPass : IPackPass
    {
        public string Name => "fail";

        public void Run(PackContext context) => throw new PackException("stop");
    }
}
