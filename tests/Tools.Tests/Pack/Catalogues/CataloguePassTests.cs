/*
 * Tests how the .po files in i18n/ become compiled catalogues in the language bundle and a fixed
 * translation table in GameConfig. Most tests write a small game into a TempGame and run the
 * default pipeline with FixedTranslationsPass added; two others read the repository's sample game,
 * one of them comparing with GNU msgfmt. Results are read back through MoFile, AssetBundle or
 * JSON. Because each pack works on the same folder, a second run in one test sees what the first
 * one wrote.
 */
using System.Diagnostics;
using System.Text.Json;
using Orvix.Assets;
using Orvix.Pack;
using Runtime;

namespace Tools.Tests.Pack.Catalogues;

[Collection(PackedGameEngineCollection.Name)]
public sealed class CataloguePassTests : IDisposable
{
    private readonly TempGame game = new();

    public void Dispose() => game.Dispose();

    private static string Repository() => RepositoryRoot.Path;

    /// <summary>
    /// Builds a new pipeline on each call but always uses the same game.Options, so repeated calls
    /// pack over earlier output.
    /// </summary>
    private PackContext PackWithCatalogues() => PackPipeline.CreateDefault()
        .Add(new FixedTranslationsPass())
        .Run(game.Options);

    /// <summary>
    /// An empty bundle list, for tests in which only the i18n sources matter.
    /// </summary>
    private void MinimalGame() => game.Bundles("""{ "bundles": [] }""");

    [Fact]
    public void Every_sample_catalogue_compiles_to_what_gnu_msgfmt_makes_of_it()
    {
        // Walks the PATH by hand and takes the first folder holding a file named msgfmt, or null
        // when there is none.
        var msgfmt = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "msgfmt")).FirstOrDefault(File.Exists);
        if (msgfmt is null)
        {
            // Assert.Skip throws, so msgfmt is not null below this point.
            Assert.Skip("msgfmt is not on PATH (scripts/deps.sh installs gettext).");
        }

        var catalogues = GameCatalogues.Read(Path.Combine(Repository(), "game"));
        // Only the expected names are sorted, so this checks two things: one catalogue for each
        // Language value, and that Read returns them in ordinal order.
        Assert.Equal(Enum.GetNames<Language>().Order(StringComparer.Ordinal), catalogues.Select(c => c.Language));
        foreach (var (language, entries) in catalogues)
        {
            var ours = new MoFile(string.Empty);
            Assert.Equal(0, ours.Parse(GameCatalogues.Compile(entries)));

            var theirsPath = Path.Combine(game.Root, language + ".mo");
            // No game file has been written in this test, so the folder may not exist yet and
            // msgfmt needs it for its output.
            Directory.CreateDirectory(game.Root);
            using (var process = Process.Start(msgfmt, ["-o", theirsPath, Path.Combine(Repository(), "game", "i18n", language + ".po")]))
            {
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
                Assert.Equal(0, process.ExitCode);
            }

            var theirs = MoFile.Load(theirsPath);
            Assert.NotNull(theirs);
            // With equal counts, the loop over our entries also shows that msgfmt's file holds no
            // extra ones. The header is left out of the loop, so its plural rule is compared on
            // its own.
            Assert.Equal(theirs.Count, ours.Count);
            Assert.Equal(theirs.GetHeader("Plural-Forms"), ours.GetHeader("Plural-Forms"));
            foreach (var entry in entries.Where(e => !e.IsHeader))
            {
                Assert.Equal(theirs.Query(entry.CatalogueKey), ours.Query(entry.CatalogueKey));
            }
        }
    }

    [Fact]
    public void Catalogues_go_into_the_language_bundle_beside_what_bundles_json_put_there()
    {
        game.Write("text/note.txt", "note");
        game.Bundles("""{ "bundles": [ { "name": "lang.orvix3d", "assets": [ "text/note.txt" ] } ] }""");
        // The second entry is marked fuzzy, which must keep it out of the compiled catalogue.
        game.Write("i18n/en.po", "msgid \"开始\"\nmsgstr \"Start\"\n\n#, fuzzy\nmsgid \"旧\"\nmsgstr \"Old\"\n");
        game.Write("i18n/kr.po", "msgid \"开始\"\nmsgstr \"시작\"\n");

        PackWithCatalogues();

        var bundle = AssetBundle.LoadFromMemory(game.ReadOutput("lang.orvix3d"), "lang.orvix3d");
        Assert.NotNull(bundle);
        try
        {
            // The note listed in bundles.json must survive beside the catalogues, which are stored
            // as <language>.mo.bytes.
            Assert.Equal(["en.mo.bytes", "kr.mo.bytes", "note.txt"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
            var en = new MoFile(string.Empty);
            Assert.Equal(0, en.Parse(bundle.LoadAsset<TextAsset>("en.mo.bytes")!.bytes));
            Assert.Equal("Start", en.Query("开始"));
            // Query returns the key itself when there is no entry, which proves that "Old" was
            // dropped.
            Assert.Equal("旧", en.Query("旧"));
        }
        finally
        {
            // Unloading in finally keeps a failed assertion from leaving the bundle loaded in the
            // engine for later tests.
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("i18n/fr.po", "not one of the game's language codes")]
    [InlineData("i18n/en.po", "en.po:1: ")]
    public void Bad_catalogue_sources_stop_the_build_naming_the_file(string file, string message)
    {
        MinimalGame();
        game.Write(file, "msgstr \"no msgid\"\n");
        var ex = Assert.Throws<PackException>(PackWithCatalogues);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fixed_table_takes_each_listed_key_from_every_catalogue_and_is_rewritten_only_on_change()
    {
        MinimalGame();
        foreach (var (language, text) in new[] { ("zh_TW", "重試"), ("en", "Retry"), ("kr", "다시 시도"), ("in_ID", "Coba lagi") })
        {
            game.Write($"i18n/{language}.po", $"msgid \"重试\"\nmsgstr \"{text}\"\n");
        }

        // The comment and the blank line must be skipped; Assert.Single below fails if either
        // becomes a row.
        game.Write("i18n/fixedtranslation.txt", "# comment\n\n重试\n");

        var first = PackWithCatalogues();
        var path = Path.Combine(game.Root, "GameConfig", "fixedtranslation.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            var row = Assert.Single(doc.RootElement.GetProperty("values").EnumerateArray());
            Assert.Equal("重试", row.GetProperty("key").GetString());
            // No zh_CN catalogue was written, so this column is filled from the key, which is
            // itself the simplified Chinese text.
            Assert.Equal("重试", row.GetProperty("zh_CN").GetString());
            Assert.Equal("Retry", row.GetProperty("en").GetString());
            Assert.Equal("다시 시도", row.GetProperty("kr").GetString());
        }

        Assert.Contains(new PackOutput(FixedTranslationsPass.OutputPath, PackOutcome.Written), first.Outputs);
        // Nothing changed between the runs, so the second one must report the table as unchanged
        // instead of writing it again.
        Assert.Contains(new PackOutput(FixedTranslationsPass.OutputPath, PackOutcome.Unchanged), PackWithCatalogues().Outputs);

        // The new key is in no catalogue. A listed key without a translation has to stop the build
        // rather than leave a gap in the table.
        game.Write("i18n/fixedtranslation.txt", "重试\n退出\n");
        var ex = Assert.Throws<PackException>(PackWithCatalogues);
        Assert.Contains("\"退出\" has no translation in i18n/", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_games_fixed_table_has_every_upgrade_text_in_five_languages()
    {
        var repository = Repository();
        var output = Path.Combine(game.Root, "packaged");
        // The output folder is in the temp game, not the repository. The table lands in GameConfig
        // beside StreamingAssets, which is why the path read below starts from their common
        // parent.
        var context = PackPipeline.CreateDefault().Add(new FixedTranslationsPass())
            .Run(new PackOptions { GameDirectory = Path.Combine(repository, "game"), OutputDirectory = Path.Combine(output, "StreamingAssets"), Quiet = true });
        Assert.NotEmpty(context.Outputs);

        // The table's data is held in public fields, which System.Text.Json ignores unless
        // IncludeFields is set; without it the values would not be read.
        var table = JsonSerializer.Deserialize<FixedTranslationAsset>(
            File.ReadAllText(Path.Combine(output, "GameConfig", "fixedtranslation.json")), new JsonSerializerOptions { IncludeFields = true });
        Assert.NotNull(table);
        var keys = table.values.Select(r => r.key).ToList();
        foreach (var screenText in new[] { "下载失败, 请检查网络连接", "重试", "错误", "退出", "解压文件 ({0}%)", "版本已更新, 准备进入游戏" })
        {
            Assert.Contains(screenText, keys);
        }

        // The fifth language is simplified Chinese, which the keys themselves carry, so four
        // columns are checked. A failure names the row by its key.
        Assert.All(table.values, row => Assert.All(new[] { row.en, row.zh_TW, row.kr, row.in_ID },
            text => Assert.False(string.IsNullOrWhiteSpace(text), row.key)));
    }
}
