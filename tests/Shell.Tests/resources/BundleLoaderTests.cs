/*
 * Tests the byte, bundle and asset loaders directly, without the facade. The constructor writes
 * three bundles and a manifest in which hall and table both depend on shared, but the manifest
 * takes effect only once PreloadManifest has run. A typical test loads, steps frames until
 * completion, checks holds through RefCount, then releases and runs a GC pass to see what is
 * freed. The loader pool and the loaded manifest are static state, so both are cleared around each
 * test.
 */
using Orvix;
using Orvix.Assets;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.resources;

/// <summary>Bytes, bundle and asset loaders over real bundle files in the packaged streaming root.</summary>
public sealed class BundleLoaderTests : ShellEngineTestBase
{
    public BundleLoaderTests()
    {
        LoadConfig(isOpenUpgrade: false);
        // The forced release followed by a pass also drops a manifest loaded by an earlier test,
        // so each test starts without dependencies.
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        WriteBundle("shared.orvix3d", ("shared.txt", "shared text"));
        WriteBundle("hall.orvix3d", ("title.txt", "大厅"), ("rules.txt", "rules"));
        WriteBundle("table.orvix3d", ("seat.txt", "seat"));
        WriteManifest(("shared.orvix3d", []), ("hall.orvix3d", ["shared.orvix3d"]), ("table.orvix3d", ["shared.orvix3d"]));
    }

    public override void Dispose()
    {
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    [Fact]
    public void Bytes_asked_for_synchronously_still_arrive_on_a_later_frame()
    {
        var loader = ResBytesLoader.Load("shared.orvix3d", null, LoaderMode.Sync, isDownload: false)!;
        Assert.False(loader.IsCompleted);
        // Bytes can't be read within the call, so the loader turns a Sync request into Async and
        // says so in its mode. Callers must wait whatever mode they asked for.
        Assert.Equal(LoaderMode.Async, loader.loaderMode);
        StepUntil(() => loader.IsCompleted);
        Assert.True(loader.IsSuccess);
        Assert.Equal(File.ReadAllBytes(Path.Combine(StreamingRoot, "shared.orvix3d")), loader.Bytes);
        loader.Release();
    }

    [Fact]
    public void Missing_file_fails_without_error_text_and_a_later_request_loads_afresh()
    {
        var results = new List<bool>();
        var loader = AssetBundleLoader.Load("absent.orvix3d", (ok, _) => results.Add(ok), LoaderMode.Async)!;
        StepUntil(() => loader.IsCompleted);
        Assert.False(loader.IsSuccess);
        // A missing file is reported only through IsSuccess and the callback's false. The error
        // text stays empty, so it can't be used to detect failure.
        Assert.Equal(string.Empty, loader.Error);
        Assert.Equal([false], results);
        // The failed result stays cached until it is released and a pass has run. Only then does
        // the request below get a new loader that sees the file written in between.
        loader.Release();
        ResLoaderPool.Instance.GC(true);

        WriteBundle("absent.orvix3d", ("late.txt", "now here"));
        var again = AssetBundleLoader.Load("absent.orvix3d", null, LoaderMode.Async)!;
        Assert.NotSame(loader, again);
        StepUntil(() => again.IsCompleted);
        Assert.True(again.IsSuccess);
        again.Release();
    }

    [Fact]
    public void Bundle_loaded_before_the_manifest_gets_no_dependencies_and_after_it_gets_them()
    {
        var early = AssetBundleLoader.Load("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => early.IsCompleted);
        Assert.DoesNotContain(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>(), l => l.Url == "shared.orvix3d");
        // The first loader must be gone, or the next request would share it and its lack of
        // dependencies.
        early.Release();
        ResLoaderPool.Instance.GC(true);

        PreloadManifest();
        var late = AssetBundleLoader.Load("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => late.IsCompleted);
        // The dependency has completed by the time the bundle that needs it has, and its one hold
        // belongs to that bundle.
        var shared = Assert.Single(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>(), l => l.Url == "shared.orvix3d");
        Assert.True(shared.IsCompleted);
        Assert.Equal(1, shared.RefCount);
        late.Release();
    }

    [Fact]
    public void Two_bundles_share_one_dependency_loader_and_disposing_both_frees_it()
    {
        PreloadManifest();
        var hall = AssetBundleLoader.Load("hall.orvix3d", null, LoaderMode.Async)!;
        var table = AssetBundleLoader.Load("table.orvix3d", null, LoaderMode.Sync)!;
        StepUntil(() => hall.IsCompleted && table.IsCompleted);
        var shared = Assert.Single(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>(), l => l.Url == "shared.orvix3d");
        // One hold comes from hall and one from table.
        Assert.Equal(2, shared.RefCount);
        // Taken now because the loader is about to be disposed, and the bundle itself is needed to
        // check that it was really unloaded.
        var sharedBundle = ((AssetBundleLoader)shared).LoadedAssetBundle!;

        hall.Release();
        table.Release();
        // A single pass must free the whole chain: disposing hall and table takes the holds on
        // shared from 2 to 0, and shared then goes too.
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(0, shared.RefCount);
        // The manifest's own bundle may stay cached, so it is left out of the check.
        Assert.DoesNotContain(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>(), l => l.Url != "Android.orvix3d");
        Assert.False(sharedBundle.isLoaded);
    }

    [Fact]
    public void Synchronous_asset_of_a_loaded_bundle_is_there_when_load_returns()
    {
        var bundle = AssetBundleLoader.Load("hall.orvix3d", null, LoaderMode.Sync)!;
        StepUntil(() => bundle.IsCompleted);
        // The bundle is already loaded, so the asset is ready on return with no frame stepped. The
        // asset loader is ready for disposal without a release by the caller.
        var asset = ResAssetLoader.Load("title.txt", null, "hall.orvix3d", typeof(TextAsset), LoaderMode.Sync);
        Assert.True(asset.IsCompleted);
        Assert.True(asset.IsSuccess);
        Assert.Equal("大厅", ((TextAsset)asset.Asset!).text);
        Assert.True(asset.IsReadyDispose);

        var missing = ResAssetLoader.Load("nothing.txt", null, "hall.orvix3d", typeof(TextAsset), LoaderMode.Sync);
        // An unknown asset name still counts as a success with a null asset, so callers must check
        // Asset as well as IsSuccess.
        Assert.True(missing.IsSuccess);
        Assert.Null(missing.Asset);
        // Both asset loads have given back their holds on the bundle, which leaves only the test's
        // own.
        Assert.Equal(1, bundle.RefCount);
        bundle.Release();
    }

    [Fact]
    public void Asynchronous_asset_load_reports_through_its_callback()
    {
        object? result = null;
        // The callback stores the asset only on success, so a failed load would leave null and
        // fail the type check below.
        var asset = ResAssetLoader.Load("rules.txt", (ok, obj) => result = ok ? obj : null, "hall.orvix3d", typeof(TextAsset), LoaderMode.Async);
        Assert.False(asset.IsCompleted);
        StepUntil(() => asset.IsCompleted);
        Assert.Equal("rules", Assert.IsType<TextAsset>(result).text);
        Assert.Equal(0, asset.RefCount);
    }

    [Fact]
    public void Asset_of_an_empty_bundle_name_fails_at_once()
    {
        var asset = ResAssetLoader.Load("title.txt", null, string.Empty, typeof(TextAsset), LoaderMode.Sync);
        // No frame has been stepped, so the failure has to come from the Load call itself.
        Assert.True(asset.IsCompleted);
        Assert.False(asset.IsSuccess);
    }

    [Fact]
    public void Bundle_whose_dependency_fails_keeps_its_own_result_and_logs_the_failure()
    {
        // Replaces the constructor's manifest before it is read. The dependency is listed but its
        // file is never written.
        WriteManifest(("hall.orvix3d", ["gone.orvix3d"]), ("gone.orvix3d", []));
        PreloadManifest();
        var hall = AssetBundleLoader.Load("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => hall.IsCompleted);
        // A failed dependency doesn't fail the bundle that needs it. The log entry naming both is
        // the sign to look for when assets turn up incomplete.
        Assert.True(hall.IsSuccess);
        Assert.Contains(Errors, e => e.Contains("gone.orvix3d", StringComparison.Ordinal) && e.Contains("hall.orvix3d", StringComparison.Ordinal));
        hall.Release();
    }

    [Fact]
    public void Missing_manifest_is_logged_and_bundles_load_without_dependencies()
    {
        // This is the file the manifest is read from. The preload task must still finish without
        // it, or the wait inside the helper would not end.
        File.Delete(Path.Combine(StreamingRoot, "Android.orvix3d"));
        PreloadManifest();
        Assert.Contains("Load asset bundle manifest was failed.", Errors);
        Assert.Null(AssetBundleLoader.Manifest);
    }

    [Fact]
    public void Forced_release_frees_every_bundle_at_the_next_pass()
    {
        PreloadManifest();
        var loaders = new[] { "hall.orvix3d", "table.orvix3d", "shared.orvix3d" }
            .Select(n => AssetBundleLoader.Load(n, null, LoaderMode.Async)!).ToList();
        // Adds a second hold to each loader. The shared bundle has those two plus one each from
        // hall and table, so ordinary single releases would not free it.
        loaders.ForEach(l => AssetBundleLoader.Load(l.Url, null, LoaderMode.Async));
        StepUntil(() => loaders.All(l => l.IsCompleted));
        // Overrides the outstanding holds without any Release calls. The loaders become ready at
        // once but stay cached until the pass.
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        Assert.All(loaders, l => Assert.True(l.IsReadyDispose));
        ResLoaderPool.Instance.GC(true);
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>());
        // The manifest goes as well, so bundles loaded after a forced release get no dependencies
        // until it is preloaded again.
        Assert.Null(AssetBundleLoader.Manifest);
    }

    /// <summary>
    /// Waits for the task to end, which also happens when the manifest is missing. Callers that
    /// need it must check AssetBundleLoader.Manifest.
    /// </summary>
    private void PreloadManifest()
    {
        var task = ResourceModule.Instance.StartTask(AssetBundleLoader.PreloadManifest());
        StepUntil(() => task.IsDone);
    }

    private void WriteBundle(string name, params (string Asset, string Text)[] assets) => BundleFiles.Write(StreamingRoot, name, assets);

    /// <summary>
    /// Each entry pairs a bundle with the bundles it depends on. Writing the file changes nothing
    /// for loads until PreloadManifest has run.
    /// </summary>
    private void WriteManifest(params (string Bundle, string[] Dependencies)[] bundles) => BundleFiles.WriteManifest(StreamingRoot, bundles);
}
