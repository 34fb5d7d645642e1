/*
 * Exercises AssetBundle from loading to unloading: decoding each asset kind, name lookup, object
 * sharing, the process-wide registry of loaded bundles, damaged input and asynchronous requests.
 * Most tests start with Load, which builds a bundle in memory from BundleTestData, and then check
 * returned objects and the logged Errors, since failures give null and a message. Asynchronous
 * tests pass their request to StepUntil, which runs frames until it is done. A bundle name can be
 * loaded only once at a time, so tests unload or choose another name before loading again.
 */
using Orvix.Assets;
using Orvix.Tests.Core;

namespace Orvix.Tests.Assets;

public sealed class AssetBundleTests : EngineTestBase
{
    /// <summary>
    /// LoadFromMemory reports failure as null, so this throws with the logged errors to show the
    /// cause at once. Calling it twice with the same name works only if the first bundle was
    /// unloaded.
    /// </summary>
    private AssetBundle Load(string name = "every.orvix3d") =>
        AssetBundle.LoadFromMemory(BundleTestData.EveryKind(), name) ?? throw new InvalidOperationException(string.Join("; ", Errors));

    /// <summary>Steps frames until the operation is done; background work gets a generous real-time allowance.</summary>
    private void StepUntil(AsyncOperation operation)
    {
        Assert.True(Host.StepUntil(() => operation.isDone, TimeSpan.FromSeconds(20)), "the operation never completed");
    }

    [Fact]
    public void Every_kind_loads_as_its_object()
    {
        AssetBundle bundle = Load();

        Assert.Equal("欢迎 welcome", bundle.LoadAsset<TextAsset>("text/welcome.txt")!.text);
        Assert.Equal([1, 2, 3, 250], bundle.LoadAsset<TextAsset>("cards.bytes")!.bytes);
        Texture2D logo = bundle.LoadAsset<Texture2D>("logo.png")!;
        Assert.Equal((3, 2, "logo"), (logo.width, logo.height, logo.name));
        Assert.Equal(new Color32(200, 100, 50, 255), (Color32)logo.GetPixel(1, 1));
        Assert.Equal((8, 8), (bundle.LoadAsset<Texture2D>("back.jpg")!.width, bundle.LoadAsset<Texture2D>("back.jpg")!.height));
        Assert.Equal("""{"name":"LoginPanel"}""", bundle.LoadAsset<LayoutAsset>("LoginPanel")!.json);
        Font font = bundle.LoadAsset<Font>("ui.otf")!;
        Assert.Equal("ui", font.name);
        Assert.True(font.HasCharacter('欢'));
        AudioClip wav = bundle.LoadAsset<AudioClip>("click.wav")!;
        Assert.Equal((100, 2, 22050), (wav.samples, wav.channels, wav.frequency));
        // Samples are compared within 0.0001 rather than exactly, which leaves room for rounding
        // in the stored audio.
        Assert.Equal(BundleTestData.Tone(100, 2), wav.GetSamples().ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
        AudioClip ogg = bundle.LoadAsset<AudioClip>("chime.ogg")!;
        Assert.Equal((1, 22050), (ogg.channels, ogg.frequency));
        // The length is checked as a range around 0.4 seconds, not as an exact sample count.
        Assert.InRange(ogg.length, 0.39f, 0.41f);
        // A decoder that returned silence of the right length would pass the checks above.
        Assert.True(ogg.GetSamples().ToArray().Max(MathF.Abs) > 0.1f, "the chime is not silent");
        AssetBundleManifest manifest = bundle.LoadAsset<AssetBundleManifest>(BundleNames.ManifestAsset)!;
        Assert.Equal(["a.orvix3d", "b.orvix3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["b.orvix3d"], manifest.GetAllDependencies("a.orvix3d"));
        // A load could log an error and still return an object, so the log must be empty too.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Names_resolve_exactly_then_without_extension_then_ignoring_case()
    {
        AssetBundle bundle = Load();

        Assert.Same(bundle.LoadAsset("logo.png"), bundle.LoadAsset("logo"));
        Assert.Same(bundle.LoadAsset("logo.png"), bundle.LoadAsset("LOGO.PNG"));
        Assert.NotNull(bundle.LoadAsset<TextAsset>("text/welcome"));
        Assert.True(bundle.Contains("chime"));
        // The extension may be left out but the folder may not: "text/welcome" is found and
        // "welcome" is not.
        Assert.False(bundle.Contains("welcome"));
        Assert.Null(bundle.LoadAsset("nothing"));
        Assert.Equal("text/welcome.txt", bundle.GetAllAssetNames()[0]);
        Assert.Equal(9, bundle.GetAllAssetNames().Length);
    }

    [Fact]
    public void Objects_are_shared_and_typed()
    {
        AssetBundle bundle = Load();

        // Asking for a base type gives the same object, not a second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("logo"), bundle.LoadAsset<Texture>("logo"));
        Assert.Null(bundle.LoadAsset<AudioClip>("logo"));
        // An asset of another kind can be read as a TextAsset, which holds its stored bytes: here
        // the PNG file itself, not decoded pixels.
        TextAsset raw = bundle.LoadAsset<TextAsset>("logo")!;
        Assert.Equal(BundleTestData.Png(), raw.bytes);
        Assert.Equal(2, bundle.LoadAllAssets<Texture2D>().Length);
        Assert.Equal(2, bundle.LoadAllAssets<Sprite>().Length);
        // Only the two real text assets count, although "logo" has just been read as one. Loading
        // by type does not offer raw views of other kinds.
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        // One object per asset, so the sprites and the raw view made above do not raise the count
        // of nine.
        Assert.Equal(9, bundle.LoadAllAssets<EngineObject>().Length);
    }

    [Fact]
    public void Textures_load_as_sprites_of_the_whole_texture_sharing_it()
    {
        AssetBundle bundle = Load();

        Sprite sprite = bundle.LoadAsset<Sprite>("logo")!;

        Assert.Same(bundle.LoadAsset<Texture2D>("logo"), sprite.texture);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        // The sprite is shared like the texture, and both spellings of the name lead to it.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("logo.png"));
        Texture2D back = bundle.LoadAsset<Texture2D>("back")!;
        Assert.Same(back, bundle.LoadAsset<Sprite>("back")!.texture);
        Assert.Null(bundle.LoadAsset<Sprite>("click"));
    }

    [Fact]
    public void Unload_with_true_destroys_every_loaded_object()
    {
        AssetBundle bundle = Load();
        // "logo" appears as a sprite, a texture and raw text. These are separate objects, and
        // unloading must destroy them all.
        EngineObject[] objects =
        [
            bundle.LoadAsset<Sprite>("logo")!, bundle.LoadAsset("logo")!, bundle.LoadAsset("click")!,
            bundle.LoadAsset<TextAsset>("logo")!, bundle.LoadAsset("ui")!, bundle.LoadAsset("LoginPanel")!,
        ];

        bundle.Unload(true);

        Assert.All(objects, o => Assert.True(o.IsDestroyed, o.name));
        Assert.True(bundle.IsDestroyed);
        Assert.False(bundle.isLoaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle.LoadAsset("logo"));
        Assert.Contains(Errors, e => e.Contains("has been unloaded", StringComparison.Ordinal));
        // A second unload must do nothing; the test fails here if it throws.
        bundle.Unload(true);
    }

    [Fact]
    public void Unload_with_false_keeps_loaded_objects_and_frees_the_name()
    {
        AssetBundle bundle = Load();
        Texture2D logo = bundle.LoadAsset<Texture2D>("logo")!;

        bundle.Unload(false);

        Assert.False(logo.IsDestroyed);
        // Load throws if the name is refused, so this line also proves that unloading freed it.
        AssetBundle again = Load();
        // The new bundle makes its own texture; the kept one is no longer shared with it.
        Assert.NotSame(logo, again.LoadAsset<Texture2D>("logo"));
        Assert.Equal([again], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void The_registry_refuses_a_second_bundle_of_the_same_name()
    {
        AssetBundle first = Load("login_res.orvix3d");

        Assert.Null(AssetBundle.LoadFromMemory(BundleTestData.EveryKind(), "login_res.orvix3d"));
        Assert.Contains(Errors, e => e.Contains("another AssetBundle with the same name is already loaded", StringComparison.Ordinal));
        // The same bytes load under another name, so the registry goes by name and not by content.
        Assert.NotNull(AssetBundle.LoadFromMemory(BundleTestData.EveryKind(), "other.orvix3d"));
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.True(first.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_damaged_file_or_asset_is_an_error_not_a_crash()
    {
        // Only the first 40 bytes are kept, so reading runs out at offset 40, the position the
        // message must name.
        byte[] damaged = BundleTestData.EveryKind()[..40];

        Assert.Null(AssetBundle.LoadFromMemory(damaged, "cut.orvix3d"));
        Assert.Contains(Errors, e => e.StartsWith("AssetBundle 'cut.orvix3d' could not be loaded: Bad bundle file at offset 40", StringComparison.Ordinal));

        // The bundle is well formed and only its contents are false, so it loads, and each error
        // appears when the asset is decoded.
        byte[] lying = new BundleFileWriter().Add("fake.png", AssetKind.Texture, "not an image"u8).Add("fake.wav", AssetKind.Audio, "RIFF"u8).ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(lying, "lying.orvix3d")!;
        Assert.Null(bundle.LoadAsset("fake.png"));
        Assert.Null(bundle.LoadAsset("fake.wav"));
        Assert.Contains(Errors, e => e.StartsWith("AssetBundle 'lying.orvix3d': the asset 'fake.png' could not be loaded", StringComparison.Ordinal));
        // Reading the stored bytes needs no decoding, so the false image is still available as raw
        // data.
        Assert.NotNull(bundle.LoadAsset<TextAsset>("fake.png"));
    }

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_decoding()
    {
        byte[] png = BundleTestData.Png();
        // In a PNG, the 8-byte signature and the chunk's 4-byte length and 4-byte type put the
        // width at offset 16 and the height at 20, both big-endian. The chunk's checksum is left
        // stale, yet the error expected below is the one about size. Decoded at four bytes a
        // pixel, such an image would take 576 MB.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 12_000); // IHDR width
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 12_000); // IHDR height
        AssetBundle bundle = AssetBundle.LoadFromMemory(new BundleFileWriter().Add("huge.png", AssetKind.Texture, png).ToArray(), "huge.orvix3d")!;

        Assert.Null(bundle.LoadAsset<Texture2D>("huge"));
        Assert.Contains("12000 x 12000 image is larger than the largest texture", string.Join(" / ", Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Async_creation_completes_on_a_later_frame()
    {
        AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(BundleTestData.EveryKind(), "async.orvix3d");

        // Even with the data already in memory, the request is not done when the call returns, so
        // callers must wait for it.
        Assert.False(request.isDone);
        StepUntil(request);

        Assert.NotNull(request.assetBundle);
        Assert.Equal("async.orvix3d", request.assetBundle.name);
        Assert.Contains(request.assetBundle, AssetBundle.GetAllLoadedAssetBundles());

        // Bad input must still complete the request, with a null bundle; otherwise a caller
        // waiting on it would never go on.
        AssetBundleCreateRequest broken = AssetBundle.LoadFromMemoryAsync([1, 2, 3], "broken.orvix3d");
        StepUntil(broken);
        Assert.Null(broken.assetBundle);
    }

    [Fact]
    public void Async_asset_loads_complete_later_with_the_shared_object()
    {
        AssetBundle bundle = Load();
        AssetBundleRequest texture = bundle.LoadAssetAsync<Texture2D>("logo");
        AssetBundleRequest missing = bundle.LoadAssetAsync("nothing");

        Assert.False(texture.isDone);
        StepUntil(texture);
        StepUntil(missing);

        // The synchronous load after the request returns the object the request made, so both ways
        // share one cache.
        Assert.Same(bundle.LoadAsset<Texture2D>("logo"), texture.asset);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void An_async_sprite_load_makes_the_texture_too()
    {
        AssetBundle bundle = Load();
        AssetBundleRequest request = bundle.LoadAssetAsync<Sprite>("back");

        StepUntil(request);

        // IsType demands exactly a Sprite and returns it typed, so its texture can be compared
        // with the one loaded directly.
        Assert.Same(bundle.LoadAsset<Texture2D>("back"), Assert.IsType<Sprite>(request.asset).texture);
    }

    [Fact]
    public void A_font_that_cannot_be_read_is_an_error()
    {
        byte[] broken = new BundleFileWriter().Add("bad.ttf", AssetKind.Font, [0, 1, 0, 0, 9, 9, 9, 9]).ToArray();
        // The bundle does not check the font data, so loading it succeeds and the failure waits
        // until the font is asked for.
        AssetBundle bundle = AssetBundle.LoadFromMemory(broken, "badfont.orvix3d")!;

        Assert.Null(bundle.LoadAsset<Font>("bad"));
        Assert.Contains(Errors, e => e.StartsWith("AssetBundle 'badfont.orvix3d': the asset 'bad.ttf' could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void An_async_load_finishing_after_unload_gives_nothing()
    {
        AssetBundle bundle = Load();
        AssetBundleRequest request = bundle.LoadAssetAsync<AudioClip>("chime");

        bundle.Unload(true);
        // The request must still finish after its bundle is gone, so that nothing waits on it for
        // ever, and its asset must be null.
        StepUntil(request);

        Assert.Null(request.asset);
    }

    [Fact]
    public void Files_load_by_path_and_are_named_after_the_file()
    {
        string path = Path.Combine(TempRoot, "common.orvix3d");
        File.WriteAllBytes(path, BundleTestData.EveryKind());

        AssetBundle? bundle = AssetBundle.LoadFromFile(path);
        Assert.Equal("common.orvix3d", bundle?.name);
        // The file is loaded again below under the same name, which would be refused while this
        // bundle is registered.
        bundle!.Unload(true);

        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(path);
        StepUntil(request);
        Assert.Equal("common.orvix3d", request.assetBundle?.name);
        // A missing file gives null and does not throw.
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(TempRoot, "absent.orvix3d")));
    }

    [Fact]
    public void A_new_engine_starts_without_loaded_bundles()
    {
        // The bundle is left loaded on purpose: resetting the engine has to empty the process-wide
        // registry.
        Load();

        using Engine fresh = Engine.Reset(new EngineOptions { PersistentDataPath = Path.Combine(TempRoot, "p2") });

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
