/*
 * Exercises the static AssetBundleManager calls against real bundle files written under
 * StreamingRoot. Loaders are cached in the shared ResLoaderPool: each load of a bundle adds a
 * hold, counted in RefCount, and a loader with no holds stays cached until a GC pass removes it.
 * Loads advance only as frames are stepped, so tests wait with StepUntil before they read results.
 * Several tests take away or disable the ResourceModule, or shut the engine down, to check how
 * unfinished loads end.
 */
using Orvix;
using Orvix.Assets;
using Runtime;
using Shell.Tests.App;
using Shell.Tests.lua;

namespace Shell.Tests.resources;

/// <summary>The bundle facade over real bundle files: well-known types, holds taken and given back, sync and async assets.</summary>
public sealed class AssetBundleManagerTests : ShellEngineTestBase
{
    public AssetBundleManagerTests()
    {
        LoadConfig(isOpenUpgrade: false);
        // The pool is shared between tests, so it is emptied first. The forced release makes held
        // loaders ready for disposal, and only then can the GC pass remove them; the other way
        // round they would survive.
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        BundleFiles.Write(StreamingRoot, "login_res.orvix3d", ("welcome.txt", "欢迎"));
        BundleFiles.Write(StreamingRoot, "hall.orvix3d", ("title.txt", "大厅"));
    }

    /// <summary>
    /// Also runs after the test that disposes the engine itself, so both pool calls have to work
    /// with the engine already gone.
    /// </summary>
    public override void Dispose()
    {
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    [Fact]
    public void A_type_and_its_file_name_share_one_loader_and_types_without_a_file_load_nothing()
    {
        var byType = AssetBundleManager.LoadAssetBundle(ResType.LoginRes, null, LoaderMode.Async);
        var byName = AssetBundleManager.LoadAssetBundle("login_res.orvix3d", null, LoaderMode.Async);
        Assert.NotNull(byType);
        Assert.Same(byType, byName);
        // Each request took its own hold on the shared loader, so two releases would be needed to
        // free it.
        Assert.Equal(2, byType.RefCount);

        // These types have no bundle file, so both calls return null. The single cached loader
        // checked afterwards is the login one, which shows that the null results left nothing
        // behind in the pool.
        foreach (var none in new[] { ResType.HallRes, ResType.GameRes, ResType.LuaRes, ResType.MAX })
        {
            Assert.Null(AssetBundleManager.LoadAssetBundle(none, null, LoaderMode.Async));
            Assert.Null(AssetBundleManager.LoadAsset(none, "welcome.txt", typeof(TextAsset)));
        }

        Assert.Single(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>());
        Assert.Equal("proto.orvix3d", AssetBundleManager.GetAssetBundleName(ResType.ProtoRes));
    }

    [Fact]
    public void Sync_asset_of_an_unloaded_bundle_is_null_at_first_and_there_once_the_bundle_has_loaded()
    {
        // No frame can pass inside the call, so a bundle that isn't loaded yet gives null and not
        // a wait. Callers have to ask again later.
        Assert.Null(AssetBundleManager.LoadAsset("hall.orvix3d", "title.txt", typeof(TextAsset)));

        // The first request went on loading the bundle in the background; take a hold so the asset outlives the pass.
        var hold = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => hold.IsCompleted);
        var asset = Assert.IsType<TextAsset>(AssetBundleManager.LoadAsset("hall.orvix3d", "title.txt", typeof(TextAsset)));
        Assert.Equal("大厅", asset.text);
        // The login bundle hasn't been loaded here, so its asset is fetched by the asynchronous
        // route.
        Assert.Equal("欢迎", Assert.IsType<TextAsset>(WaitForAsset(ResType.LoginRes, "welcome.txt")).text);
        // Only the hold taken above is left: the synchronous asset calls keep none on the bundle
        // once they are done.
        Assert.Equal(1, hold.RefCount);
        hold.Release();
    }

    [Fact]
    public void Async_asset_loader_completes_later_and_gives_its_hold_back()
    {
        var loader = AssetBundleManager.LoadAssetAsync("hall.orvix3d", "title.txt", typeof(TextAsset));
        Assert.False(loader.IsCompleted);
        StepUntil(() => loader.IsCompleted);
        Assert.True(loader.IsSuccess);
        Assert.Equal("大厅", Assert.IsType<TextAsset>(loader.Asset).text);

        // With its hold given back, the bundle is ready for disposal but still found in the pool,
        // because removal waits for a GC pass. Anyone who needs the bundle beyond that must take a
        // hold of their own.
        var bundle = ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("hall.orvix3d")!;
        Assert.Equal(0, bundle.RefCount);
        Assert.True(bundle.IsReadyDispose);
    }

    [Fact]
    public void Unload_by_name_gives_back_one_hold_and_ignores_bundles_never_loaded()
    {
        var first = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        // The result is dropped on purpose: it is the same loader with a second hold on it.
        AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async);

        // Not completed yet: nothing is given back.
        AssetBundleManager.UnloadAssetBundle("hall.orvix3d");
        Assert.Equal(2, first.RefCount);

        StepUntil(() => first.IsCompleted);
        // Now that the load has completed, the same call takes one hold away, from 2 to 1, and the
        // bundle stays in use.
        AssetBundleManager.UnloadAssetBundle("hall.orvix3d");
        Assert.Equal(1, first.RefCount);
        Assert.False(first.IsReadyDispose);

        // Unloading an unknown name, a type that was never loaded or a null loader does nothing.
        // In particular, the lookup must not create a loader, which the two pool checks confirm.
        AssetBundleManager.UnloadAssetBundle("never.orvix3d");
        AssetBundleManager.UnloadAssetBundle(ResType.LoginRes);
        AssetBundleManager.UnloadAssetBundle((AssetBundleLoader?)null);
        Assert.Null(ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("never.orvix3d"));
        Assert.Single(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>());

        // Unloading through the loader gives back the last hold, from 1 to 0.
        AssetBundleManager.UnloadAssetBundle(first);
        Assert.True(first.IsReadyDispose);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Manifest_preload_through_the_facade_gives_dependencies_to_later_loads()
    {
        BundleFiles.WriteManifest(StreamingRoot, ("hall.orvix3d", ["login_res.orvix3d"]), ("login_res.orvix3d", []));
        // The preload has to finish before the bundle is requested, since a bundle loaded without
        // a manifest gets no dependencies.
        var preload = ResourceModule.Instance.StartTask(AssetBundleManager.PreloadManifest());
        StepUntil(() => preload.IsDone);
        Assert.NotNull(AssetBundleLoader.Manifest);

        var hall = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => hall.IsCompleted);
        // The test never asked for this bundle itself, so the one hold belongs to the hall loader.
        Assert.Equal(1, ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("login_res.orvix3d")!.RefCount);
        hall.Release();
    }

    [Fact]
    public void Protocol_file_is_read_through_the_script_check_once_its_bundle_is_loaded()
    {
        using var keys = new TestScriptKeys();
        const string proto = "syntax = \"proto3\";\nmessage Login { string name = 1; }\n";
        // Both entries carry the same text, but the second is only encrypted and not protected, so
        // a refusal can't be due to its content.
        BundleFiles.WriteBytes(StreamingRoot, "proto.orvix3d", ("login.proto", keys.Protect(proto)), ("forged.proto", keys.Encrypt(proto)));

        Assert.Null(ProtoUtils.LoadProtoFile("login.proto"));
        var hold = AssetBundleManager.LoadAssetBundle(ResType.ProtoRes, null, LoaderMode.Async)!;
        StepUntil(() => hold.IsCompleted);
        Assert.Equal(proto, ProtoUtils.LoadProtoFile("login.proto"));
        // A name missing from a loaded bundle gives null, just like a bundle that isn't loaded,
        // whereas a file that fails the script check throws and names itself.
        Assert.Null(ProtoUtils.LoadProtoFile("absent.proto"));
        var refused = Assert.Throws<ScriptRejectedException>(() => ProtoUtils.LoadProtoFile("forged.proto"));
        Assert.Equal("forged.proto", refused.ScriptName);
        hold.Release();
    }

    [Fact]
    public void Loads_cut_short_by_the_resource_module_going_away_fail_and_leave_nothing_stranded()
    {
        var results = new List<bool>();
        var loader = AssetBundleManager.LoadAssetBundle("hall.orvix3d", (ok, _) => results.Add(ok), LoaderMode.Async)!;
        var asset = AssetBundleManager.LoadAssetAsync("hall.orvix3d", "title.txt", typeof(TextAsset));
        // Destroying the object ends the running tasks. Both loaders must complete inside this
        // call, as no frame is stepped before the checks, and the bundle's callback must hear of
        // the failure exactly once.
        EngineObject.DestroyImmediate(ResourceModule.Instance.sceneObject);
        Assert.True(loader.IsCompleted);
        Assert.False(loader.IsSuccess);
        Assert.Equal([false], results);
        Assert.True(asset.IsCompleted);
        Assert.Contains("interrupted", loader.Error, StringComparison.Ordinal);

        // Giving back the test's own hold must be enough for the pass to clear the pool. A hold
        // still kept by the interrupted asset load or its byte loader would show up here.
        loader.Release();
        ResLoaderPool.Instance.GC(true);
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>());
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<ResBytesLoader>());

        // A later request has to work normally, so losing the module must not block loading for
        // good.
        var again = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => again.IsCompleted);
        Assert.True(again.IsSuccess);
        again.Release();
    }

    [Fact]
    public void Loads_cut_short_by_the_engine_shutting_down_call_nobody_back()
    {
        var calls = 0;
        var loader = AssetBundleManager.LoadAssetBundle("hall.orvix3d", (_, _) => calls++, LoaderMode.Async)!;
        // Unlike the loss of the module alone, an engine shutdown ends the load as failed without
        // running the callback.
        Engine.Dispose();
        Assert.True(loader.IsCompleted);
        Assert.False(loader.IsSuccess);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Loads_asked_for_while_the_resource_module_cannot_run_tasks_fail_at_once()
    {
        ResourceModule.Instance.sceneObject.SetActive(false);
        // An inactive object can't run tasks, so the requests fail before they return instead of
        // waiting for ever.
        var bundle = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        var asset = AssetBundleManager.LoadAssetAsync("hall.orvix3d", "title.txt", typeof(TextAsset));
        Assert.True(bundle.IsCompleted);
        Assert.False(bundle.IsSuccess);
        Assert.True(asset.IsCompleted);
        // The asset loader needs no release from the caller, even on failure. The bundle loader
        // does, which is why only that one is released below.
        Assert.True(asset.IsReadyDispose);

        bundle.Release();
        ResourceModule.Instance.sceneObject.SetActive(true);
        // The failed loader has to leave the pool first, so that the next request starts a new
        // load and doesn't get the old failure.
        ResLoaderPool.Instance.GC(true);
        var again = AssetBundleManager.LoadAssetBundle("hall.orvix3d", null, LoaderMode.Async)!;
        StepUntil(() => again.IsCompleted);
        Assert.True(again.IsSuccess);
        again.Release();
    }

    [Theory]
    [InlineData("../outside.orvix3d")]
    [InlineData("sub/../../outside.orvix3d")]
    public void Bundle_names_that_leave_the_storage_roots_are_refused(string name)
    {
        // The file outside is a copy of a good bundle, so bad content can't be the reason for the
        // failure. In the second name "sub/.." cancels out and the next ".." leaves the root, so
        // looking only at the start of a name would miss it.
        File.WriteAllBytes(Path.Combine(TempRoot, "outside.orvix3d"), File.ReadAllBytes(Path.Combine(StreamingRoot, "hall.orvix3d")));
        var loader = AssetBundleManager.LoadAssetBundle(name, null, LoaderMode.Async)!;
        StepUntil(() => loader.IsCompleted);
        Assert.False(loader.IsSuccess);
        Assert.Null(loader.LoadedAssetBundle);
        Assert.Contains(Errors, e => e.Contains("refused", StringComparison.Ordinal));
        loader.Release();
    }

    [Fact]
    public void Shader_manager_hands_out_its_first_shader_whatever_the_name()
    {
        var manager = new SceneObject("Shaders").AddComponent<ShaderManager>();
        Assert.Null(manager.FindShader("UI/Default"));
        // The requested name matches the second shader, yet index 0 is returned, so the order of
        // this array decides what callers get. With no array set, the result is null.
        manager.shaders = [Shader.Find(Shader.GreyName), Shader.Find(Shader.DefaultUIName)];
        Assert.Same(manager.shaders[0], ShaderManager.Instance.FindShader("UI/Default"));
        Assert.Same(manager.shaders[0], manager.FindShader("anything"));
    }

    /// <summary>
    /// Returns null when the load fails, without saying why. The loader has already given back its
    /// hold on the bundle, so the asset is only sure to stay usable until the next GC pass.
    /// </summary>
    private EngineObject? WaitForAsset(ResType res, string assetName)
    {
        var loader = AssetBundleManager.LoadAssetAsync(AssetBundleManager.GetAssetBundleName(res), assetName, typeof(TextAsset));
        StepUntil(() => loader.IsCompleted);
        return loader.Asset;
    }
}
