/*
 * Loads assets by path from a temporary data folder that each test fills through Put. The cases
 * cover path matching, the choice of asset type by file, caching and unloading, asynchronous loads
 * and JSON data assets. A missing or unreadable asset comes back as null, while a path that leaves
 * the data root throws.
 */
using System.Text;
using Orvix.Assets;

namespace Orvix.Tests.Core;

public sealed class ResourcesTests : EngineTestBase
{
    /// <summary>
    /// Creates the folders on the way and overwrites an existing file, which the unloading test
    /// uses to change the content under the same path.
    /// </summary>
    private void Put(string relative, byte[] content)
    {
        var file = Path.Combine(Application.dataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
    }

    private static byte[] Png()
    {
        // Unequal sides, an off-centre pixel and three different channel values make swapped axes,
        // a flipped image or swapped colours show up in the comparison.
        var t = new Texture2D(2, 3);
        t.SetPixel(1, 2, new Color32(9, 8, 7, 255));
        return t.EncodeToPNG();
    }

    // The file name matches without case when nothing matches exactly; folders are taken as written.
    [Theory]
    [InlineData("GameConfig/fixedtranslation.txt", "GameConfig/fixedtranslation")]
    [InlineData("appconfig.json", "appconfig")]
    [InlineData("lang/zh_CN.mo.bytes", "lang/zh_CN.mo")]
    [InlineData("mixed/Case.TXT", "mixed/case")]
    public void Text_assets_load_by_path_without_extension(string file, string path)
    {
        // The file starts with a UTF-8 byte order mark, which must not appear in the text of the
        // asset.
        Put(file, [.. Encoding.UTF8.Preamble, .. "文字"u8]);
        // Only the last extension is left out of a path: "zh_CN.mo.bytes" is asked for as
        // "zh_CN.mo".
        var asset = Resources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        Assert.Equal("文字", asset.text);
        // A second load returns the cached instance.
        Assert.Same(asset, Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void Images_load_as_textures_and_are_never_text()
    {
        Put("images/logo.png", Png());
        var texture = Resources.Load<Texture2D>("images/logo");
        Assert.NotNull(texture);
        Assert.Equal((2, 3), (texture.width, texture.height));
        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)texture.GetPixel(1, 2));
        // The type asked for must fit the file: an image requested as text gives null, and a
        // request without a type gives the texture.
        Assert.Null(Resources.Load<TextAsset>("images/logo"));
        Assert.IsType<Texture2D>(Resources.Load("images/logo"));
    }

    [Fact]
    public void Missing_assets_are_null_and_paths_out_of_the_data_root_are_refused()
    {
        Assert.Null(Resources.Load<TextAsset>("nothing/here"));
        Assert.Throws<ArgumentException>(() => Resources.Load<TextAsset>("../secret"));
        Assert.Throws<ArgumentException>(() => Resources.Load<TextAsset>("/etc/passwd"));
    }

    [Fact]
    public void Unloading_destroys_and_the_next_load_reads_again()
    {
        Put("a.txt", "one"u8.ToArray());
        var first = Resources.Load<TextAsset>("a")!;
        // Destroys the asset at once and drops it from the cache; otherwise the next load would
        // still return "one".
        Resources.UnloadAsset(first);
        Assert.True(first.IsDestroyed);
        Put("a.txt", "two"u8.ToArray());
        Assert.Equal("two", Resources.Load<TextAsset>("a")!.text);
    }

    [Fact]
    public void Load_async_finishes_on_a_later_frame_with_the_asset()
    {
        Put("images/bg.jpg", new Texture2D(4, 4).EncodeToJPG());
        Put("notes.txt", "hello"u8.ToArray());
        var image = Resources.LoadAsync<Texture2D>("images/bg");
        var missing = Resources.LoadAsync<TextAsset>("nope");
        var text = Resources.LoadAsync<TextAsset>("notes");
        Assert.False(image.isDone);
        // Waits for all three requests, since a load that finds nothing must also finish, with a
        // null asset.
        Host.StepUntil(() => image.isDone && text.isDone && missing.isDone, TimeSpan.FromSeconds(10));

        Assert.IsType<Texture2D>(image.asset);
        Assert.Equal("hello", ((TextAsset)text.asset!).text);
        Assert.Null(missing.asset);
        // Asynchronous and direct loads share one cache.
        Assert.Same(text.asset, Resources.Load<TextAsset>("notes"));
    }

    [Fact]
    public void Data_assets_read_their_fields_from_json_and_bad_json_is_an_error_not_an_exception()
    {
        Put("GameConfig/fixedtranslation.json", """
            { "values": [ { "key": "更新", "en": "Update", "zh_TW": "更新" } ], "secret": 5, "name": "ignored" }
            """u8.ToArray());
        Put("GameConfig/broken.json", "{ \"values\": [ "u8.ToArray());
        var table = Resources.Load<FixedTable>("GameConfig/fixedtranslation");
        Assert.NotNull(table);
        // The name comes from the file, not from the "name" entry in the JSON.
        Assert.Equal("fixedtranslation", table.name);
        Assert.Equal("Update", table.values[0].en);
        Assert.Equal(5, table.Secret);
        Assert.True(table.Loaded);
        Assert.Null(Resources.Load<FixedTable>("GameConfig/broken"));
        Assert.Contains(Errors, e => e.Contains("'broken' is not a valid FixedTable", StringComparison.Ordinal));
        // The failure belongs to the requested type only: the same file still loads as plain text.
        Assert.NotNull(Resources.Load<TextAsset>("GameConfig/broken"));
    }

    public sealed class FixedTable : DataAsset
    {
        public List<Row> values = [];

        /// <summary>
        /// Marks the private field for loading; the test reads the 5 back through Secret.
        /// </summary>
        [SerializeField]
        private int secret = 0;

        public int Secret => secret;

        public bool Loaded { get; private set; }

        /// <summary>
        /// Proves that the callback after loading ran.
        /// </summary>
        protected override void OnLoaded() => Loaded = true;
    }

    /// <summary>
    /// The field names are the keys in the JSON, so renaming one here means changing the test data
    /// too.
    /// </summary>
    public sealed class Row
    {
        public string key = "";
        public string en = "";
        public string zh_TW = "";
    }
}
