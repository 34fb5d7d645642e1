/*
 * Runs the default pack pipeline on the two-bundle sample game and checks the files and outcomes
 * it produces. Several tests pack the same folder twice with a change in between, and compare the
 * second run's outcomes, timestamps or bytes with the first. Together they pin that output depends
 * on content alone, that work is skipped when nothing changed, and that only the packer's own
 * files are removed. The last test adds a pass of its own to the pipeline.
 */
using System.Text;
using Orvix.Assets;
using Orvix.Pack;

namespace Tools.Tests.Pack;

public class WriteBundlesPassTests
{
    [Fact]
    public void Bundles_and_manifest_read_back()
    {
        using var game = TempGame.TwoBundles();

        game.Pack();

        BundleFile common = BundleFile.Read(game.ReadOutput("common.orvix3d"));
        // Names are relative to the part of the pattern before its first wildcard, so
        // images/sub/b.png becomes sub/b.png, while a file listed outright keeps just its file
        // name.
        Assert.Equal(["a.png", "sub/b.png", "ui.ttf"], common.Entries.Select(e => e.Name));
        Assert.Equal(TempGame.Png, common.GetData(common.Entries[0]).ToArray());
        BundleFile login = BundleFile.Read(game.ReadOutput("login_res.orvix3d"));
        Assert.True(login.TryGetEntry("MainLayout", out BundleEntry? layout));
        Assert.Equal("""{"name":"Main"}""", Encoding.UTF8.GetString(login.GetData(layout).Span));

        BundleFile manifestBundle = BundleFile.Read(game.ReadOutput("Android.orvix3d"));
        BundleEntry manifestEntry = Assert.Single(manifestBundle.Entries);
        Assert.Equal((BundleNames.ManifestAsset, AssetKind.Manifest), (manifestEntry.Name, manifestEntry.Kind));
        BundleDependencyGraph graph = BundleDependencyGraph.FromJson(manifestBundle.GetData(manifestEntry).Span);
        Assert.Equal(["common.orvix3d", "login_res.orvix3d"], graph.Names);
        // The result holds the bundles that must be loaded first and leaves out the one asked
        // about.
        Assert.Equal(["common.orvix3d"], graph.GetAllDependencies("login_res.orvix3d"));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_in_any_folder()
    {
        using var first = TempGame.TwoBundles();
        using var second = TempGame.TwoBundles();
        // The two games already differ in folder path. A changed file time as well shows that
        // neither leaks into the bundles.
        File.SetLastWriteTimeUtc(Path.Combine(second.Game, "text/hello.txt"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        first.Pack();
        second.Pack();

        foreach (string name in new[] { "common.orvix3d", "login_res.orvix3d", "Android.orvix3d" })
        {
            Assert.Equal(first.ReadOutput(name), second.ReadOutput(name));
        }
    }

    [Fact]
    public void Unchanged_bundles_are_not_rewritten()
    {
        using var game = TempGame.TwoBundles();
        game.Pack();
        // A date far in the past works as a mark: a file that still carries it was not written
        // again.
        DateTime old = new(2002, 2, 2, 0, 0, 0, DateTimeKind.Utc);
        foreach (string file in Directory.GetFiles(game.Output, "*.orvix3d"))
        {
            File.SetLastWriteTimeUtc(file, old);
        }

        // Both texts are two characters of three UTF-8 bytes, six bytes in all, so the change
        // cannot be noticed from the file's length.
        game.Write("text/hello.txt", "再见");
        PackContext second = game.Pack();

        // Only the bundle holding the text is written. The manifest stays unchanged because the
        // bundle names and dependencies are the same, and it is listed last.
        Assert.Equal(
            [("common.orvix3d", PackOutcome.Unchanged), ("login_res.orvix3d", PackOutcome.Written), ("Android.orvix3d", PackOutcome.Unchanged)],
            second.Outputs.Select(o => (o.RelativePath, o.Outcome)));
        Assert.Equal(old, File.GetLastWriteTimeUtc(Path.Combine(game.Output, "common.orvix3d")));
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(Path.Combine(game.Output, "login_res.orvix3d")));
        // A third run without edits must find nothing to do, which shows that the second run also
        // left its results in a state the next one can recognise.
        Assert.All(game.Pack().Outputs, o => Assert.Equal(PackOutcome.Unchanged, o.Outcome));
    }

    [Fact]
    public void A_damaged_or_deleted_output_is_rebuilt()
    {
        using var game = TempGame.TwoBundles();
        game.Pack();
        byte[] good = game.ReadOutput("common.orvix3d");
        // One output is damaged and the other deleted while the sources stay the same, so
        // comparing sources alone would not be enough to trigger the rebuild.
        File.WriteAllBytes(Path.Combine(game.Output, "common.orvix3d"), [1, 2, 3]);
        File.Delete(Path.Combine(game.Output, "login_res.orvix3d"));

        PackContext again = game.Pack();

        Assert.Equal(PackOutcome.Written, again.Outputs.Single(o => o.RelativePath == "common.orvix3d").Outcome);
        Assert.Equal(PackOutcome.Written, again.Outputs.Single(o => o.RelativePath == "login_res.orvix3d").Outcome);
        Assert.Equal(good, game.ReadOutput("common.orvix3d"));
    }

    [Fact]
    public void Force_rewrites_everything_and_a_dropped_bundle_is_removed()
    {
        using var game = TempGame.TwoBundles();
        game.Pack();
        // Has the packer's extension but was not written by it, so removal must go by what the
        // packer produced and not by a file pattern.
        File.WriteAllText(Path.Combine(game.Output, "unrelated.orvix3d"), "not ours");

        Assert.All(game.Pack(force: true).Outputs, o => Assert.Equal(PackOutcome.Written, o.Outcome));

        // Replaces the whole bundle list. login_res.orvix3d is no longer declared, and
        // common.orvix3d keeps one image.
        game.Bundles("""{ "bundles": [ { "name": "common.orvix3d", "assets": [ "images/a.png" ] } ] }""");
        PackContext shrunk = game.Pack();

        Assert.Contains(new PackOutput("login_res.orvix3d", PackOutcome.Removed), shrunk.Outputs);
        Assert.False(File.Exists(Path.Combine(game.Output, "login_res.orvix3d")));
        Assert.True(File.Exists(Path.Combine(game.Output, "unrelated.orvix3d")), "files the packer never wrote stay");
        // The manifest lists the bundles, so dropping one changes its content and forces a write.
        Assert.Equal(PackOutcome.Written, shrunk.Outputs.Single(o => o.RelativePath == "Android.orvix3d").Outcome);
    }

    [Fact]
    public void A_pass_can_be_placed_between_gather_and_writing()
    {
        using var game = TempGame.TwoBundles();
        // The new pass must run after gather, which fills the plan, and before manifest and
        // write-bundles, which then pick up the added bundle like a declared one.
        var pipeline = PackPipeline.CreateDefault().InsertAfter("gather", new AddBundlePass());

        pipeline.Run(game.Options);

        Assert.Equal(["gather", "add", "protect-scripts", "catalogues", "manifest", "write-bundles"], pipeline.Passes.Select(p => p.Name));
        BundleFile manifest = BundleFile.Read(game.ReadOutput("Android.orvix3d"));
        BundleDependencyGraph graph = BundleDependencyGraph.FromJson(manifest.GetData(manifest.Entries[0]).Span);
        Assert.Contains("lang.orvix3d", graph.Names);
        Assert.True(BundleFile.Read(game.ReadOutput("lang.orvix3d")).Contains("en.mo.bytes"));
    }

    /// <summary>
    /// Adds a bundle whose bytes exist only in memory, which shows that a planned asset needs no
    /// source file behind it.
    /// </summary>
    private sealed class AddBundlePass : IPackPass
    {
        public string Name => "add";

        public void Run(PackContext context)
        {
            var bundle = new PlannedBundle("lang.orvix3d");
            bundle.Add(new PlannedAsset("en.mo.bytes", AssetKind.Bytes, new byte[] { 0xDE, 0x12, 0x04, 0x95 }, "generated"));
            context.Plan.Add(bundle);
        }
    }
}
