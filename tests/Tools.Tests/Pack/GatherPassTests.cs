/*
 * Runs the gathering step on small temporary games and checks the bundle plan it yields or the
 * PackException it throws. TempGame writes the source files and bundles.json, and Gather reads
 * them back into a plan of bundles, assets and dependencies. The fault cases share one fixed set
 * of source files, so that bundles.json is what differs between them. File patterns are also
 * tested directly through SourceGlob.
 */
using System.Text;
using Orvix.Assets;
using Orvix.Pack;

namespace Tools.Tests.Pack;

public class GatherPassTests
{
    [Fact]
    public void Bundles_json_becomes_the_plan()
    {
        using var game = TempGame.TwoBundles();

        BundlePlan plan = game.Gather().Plan;

        Assert.Equal(["common.orvix3d", "login_res.orvix3d"], plan.Bundles.Select(b => b.Name));
        PlannedBundle common = plan.Bundles[0];
        // Names are relative to the folder where the pattern starts, so images/sub/b.png becomes
        // "sub/b.png" while Source keeps the full path from the game directory.
        Assert.Equal(["a.png", "sub/b.png", "ui.ttf"], common.Assets.Select(a => a.Name));
        Assert.Equal([AssetKind.Texture, AssetKind.Texture, AssetKind.Font], common.Assets.Select(a => a.Kind));
        Assert.Equal("images/sub/b.png", common.Assets[1].Source);
        // Textures and the font stay uncompressed here, whereas the text below is deflated and the
        // layout uses Brotli.
        Assert.All(common.Assets, a => Assert.Equal(BundleCompression.None, a.Compression));

        PlannedBundle login = plan.Bundles[1];
        Assert.Equal(["common.orvix3d"], login.Dependencies);
        Assert.Equal(AssetKind.Text, login.Find("hello.txt")!.Kind);
        Assert.Equal(BundleCompression.Deflate, login.Find("hello.txt")!.Compression);
        Assert.Equal("你好", Encoding.UTF8.GetString(login.Find("hello.txt")!.Content.Span));
        // The layout is found by the name "MainLayout", without folder or extension.
        PlannedAsset layout = login.Find("MainLayout")!;
        Assert.Equal((AssetKind.Layout, BundleCompression.Brotli), (layout.Kind, layout.Compression));
    }

    /// <summary>
    /// Pairs a bundles.json with a fragment of the error it must cause. Several rows depend on
    /// files that Source_faults_are_clear_errors writes, so change the two together: the name
    /// clash, for example, needs both images/a.png and images/b/a.png, which would each be called
    /// "a.png".
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "missing.png" ] } ] }""", "\"missing.png\" does not exist" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "images/*.jpg" ] } ] }""", "matches no file" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "nowhere/*.png" ] } ] }""", "folder \"nowhere\"" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "../secret.txt" ] } ] }""", "must be relative to the game directory" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "/etc/passwd" ] } ] }""", "must be relative to the game directory" },
        { """{ "bundles": [ { "name": "../a.orvix3d", "assets": [] } ] }""", "plain file name" },
        { """{ "bundles": [ { "name": "a.zip", "assets": [] } ] }""", "ends with \".orvix3d\"" },
        { """{ "bundles": [ { "name": "Android.orvix3d", "assets": [] } ] }""", "is the manifest bundle" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [], "kind": "x" } ] }""", "unknown key \"kind\"" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ { "files": "images/a.png", "kind": "sprite" } ] } ] }""", "unknown kind \"sprite\"" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ { "files": "images/a.png", "kind": "audio" } ] } ] }""", "\"images/a.png\" is not a WAV or Ogg file" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ { "files": "text/hello.txt", "kind": "layout" } ] } ] }""", "is not a JSON layout" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "data/blob.dat" ] } ] }""", "cannot be told from its extension" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ { "files": "images/*.png", "name": "x" } ] } ] }""", "\"name\" is for one file" },
        { """{ "bundles": [ { "name": "a.orvix3d", "compression": "zstd", "assets": [] } ] }""", "unknown compression \"zstd\"" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [ "images/a.png", { "files": "images/b/a.png" } ] } ] }""", "\"a.png\" is used by both images/a.png and images/b/a.png" },
        { """{ "bundles": [ { "name": "a.orvix3d", "assets": [] }, { "name": "a.orvix3d", "assets": [] } ] }""", "declared twice" },
        { """{ "bundles": [ { "name": "a.orvix3d", "dependencies": ["b.orvix3d"], "assets": [] } ] }""", "which is not a bundle" },
        { """{ "bundles": [ { "name": "a.orvix3d", "dependencies": ["b.orvix3d"], "assets": [] }, { "name": "b.orvix3d", "dependencies": ["a.orvix3d"], "assets": [] } ] }""", "cycle: a.orvix3d -> b.orvix3d -> a.orvix3d" },
        { """{ "bundles": { } }""", "\"bundles\" array" },
        { """{ "bundles": [ """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Source_faults_are_clear_errors(string bundlesJson, string message)
    {
        using var game = new TempGame();
        // PNG bytes let the row that declares images/a.png as audio fail on the content of the
        // file, since the file itself exists.
        game.Write("images/a.png", TempGame.Png);
        game.Write("images/b/a.png", TempGame.Png);
        game.Write("text/hello.txt", "hi");
        // The .dat extension maps to no asset kind, which is what the "cannot be told from its
        // extension" row needs.
        game.Write("data/blob.dat", [1, 2]);
        game.Bundles(bundlesJson);

        var ex = Assert.Throws<PackException>(() => game.Gather());

        // Matching a fragment leaves the prefix of the message free, such as the name of the
        // bundle at fault.
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_without_bundles_json_is_an_error()
    {
        // Nothing is written into this game, so Gather fails on the missing bundles.json before
        // any asset matters.
        using var game = new TempGame();

        var ex = Assert.Throws<PackException>(() => game.Gather());

        Assert.Contains("No bundles.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Patterns_skip_hidden_files_and_sort_ordinally()
    {
        using var game = new TempGame();
        game.Write("lua/b.lua", "");
        game.Write("lua/A.lua", "");
        game.Write("lua/ui/login.lua", "");
        // This file is hidden by its own name and the next one by its folder; both must be
        // skipped.
        game.Write("lua/.swap.lua", "");
        game.Write("lua/.git/x.lua", "");

        IReadOnlyList<SourceGlob.Match> all = SourceGlob.Expand(game.Game, "lua/**/*.lua");
        IReadOnlyList<SourceGlob.Match> top = SourceGlob.Expand(game.Game, "lua/*.lua");
        IReadOnlyList<SourceGlob.Match> any = SourceGlob.Expand(game.Game, "lua/**");

        // Ordinal order puts "A" (65) before "b" (98), and does not vary with the culture of the
        // machine.
        Assert.Equal(["A.lua", "b.lua", "ui/login.lua"], all.Select(m => m.NameFromBase));
        // A single * stays within one folder, so ui/login.lua is absent here although ** finds it.
        Assert.Equal(["lua/A.lua", "lua/b.lua"], top.Select(m => m.RelativePath));
        // Five files were written and two are hidden, which leaves A.lua, b.lua and ui/login.lua.
        Assert.Equal(3, any.Count);
    }
}
