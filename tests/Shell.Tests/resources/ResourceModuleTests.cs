/*
 * Drives ResourceModule as a running component: the poll that lets ResLoaderPool dispose bundles,
 * and the path from module lists through loadList to the loaders in loaderDic. PushResModule
 * queues a module's types, LoadModuleRes loads the queue and empties it, and UnLoadModuleRes gives
 * the holds back. The lists and loaderDic are static and the pool is shared, so both are reset
 * before and after each test. The constructor writes two small bundles for the tests to load.
 */
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.resources;

/// <summary>The resource module as a component: its disposal poll on the engine clock, and the module bundle lists.</summary>
public sealed class ResourceModuleTests : ShellEngineTestBase
{
    public ResourceModuleTests()
    {
        LoadConfig(isOpenUpgrade: false);
        ResetModules();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        BundleFiles.Write(StreamingRoot, "login_res.orvix3d", ("welcome.txt", "欢迎"));
        BundleFiles.Write(StreamingRoot, "proto.orvix3d", ("login.proto", "message Login {}"));
    }

    public override void Dispose()
    {
        ResetModules();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    [Fact]
    public void Poll_lets_the_pool_dispose_only_once_a_minute_has_passed()
    {
        var module = ResourceModule.Instance;
        var loader = AssetBundleManager.LoadAssetBundle(ResType.LoginRes, null, LoaderMode.Async)!;
        StepUntil(() => loader.IsCompleted);
        loader.Release();

        // The poll fires at 30 s, but the pool has not waited its minute yet.
        BigStep(30);
        Assert.Same(loader, ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("login_res.orvix3d"));
        // 30 + 31.5 makes 61.5 seconds, so the pool's minute is over when the poll fires again.
        BigStep(31.5);
        Assert.Null(ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("login_res.orvix3d"));
        Assert.False(loader.LoadedAssetBundle!.isLoaded);
        // Right after a poll the countdown is back at its full interval.
        Assert.Equal(module.GCCheckInternal, module.GCElapsedCheckTime);
    }

    [Fact]
    public void Module_load_reports_progress_per_type_and_empties_the_queue()
    {
        ResourceModule.logonResList.AddRange([ResType.LoginRes, ResType.ProtoRes]);
        ResourceModule.PushResModule(FishResModule.LogonModule);
        // A value that matches no module is accepted and queues nothing, as the next line shows.
        ResourceModule.PushResModule((FishResModule)7);
        Assert.Equal([ResType.LoginRes, ResType.ProtoRes], ResourceModule.loadList);

        var progress = new List<float>();
        var task = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(progress.Add));
        StepUntil(() => task.IsDone);
        // One report per queued type, as the share done: 1 of 2, then 2 of 2.
        Assert.Equal([0.5f, 1f], progress);
        Assert.Empty(ResourceModule.loadList);
        Assert.All(ResourceModule.loaderDic.Values, l => Assert.True(l.IsSuccess));
        Assert.Equal(2, ResourceModule.loaderDic.Count);

        var none = new List<float>();
        var empty = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(none.Add));
        // With an empty queue the task ends inside StartTask, without a single engine step and
        // without a report.
        Assert.True(empty.IsDone);
        Assert.Empty(none);
    }

    [Fact]
    public void Types_without_a_file_and_types_already_loaded_cost_no_new_hold()
    {
        ResourceModule.loadList.AddRange([ResType.HallRes, ResType.LoginRes, ResType.LoginRes]);
        var progress = new List<float>();
        var task = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(progress.Add));
        StepUntil(() => task.IsDone);
        // Each queued entry is reported, including HallRes, for which no bundle was written, and
        // the repeated LoginRes.
        Assert.Equal(3, progress.Count);
        // HallRes leaves no entry, and the second LoginRes finds the first one's loader and takes
        // no further hold.
        Assert.Equal(1, Assert.Single(ResourceModule.loaderDic).Value.RefCount);
    }

    [Fact]
    public void Unloading_a_module_gives_back_its_holds_and_frees_the_bundles_at_once()
    {
        ResourceModule.hallResList.Add(ResType.LoginRes);
        ResourceModule.PushResModule(FishResModule.HallModule);
        var task = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(null));
        StepUntil(() => task.IsDone);
        var loader = ResourceModule.loaderDic[ResType.LoginRes];

        // Someone else holds it too: the module's release leaves it loaded but forgets it.
        AssetBundleManager.LoadAssetBundle(ResType.LoginRes, null, LoaderMode.Async);
        ResourceModule.PushResModule(FishResModule.HallModule);
        ResourceModule.UnLoadModuleRes();
        Assert.Equal(1, loader.RefCount);
        // The unload took the count from 2 to 1, and the entry stays in loaderDic while a hold
        // remains.
        Assert.True(ResourceModule.loaderDic.ContainsKey(ResType.LoginRes));

        // The count goes from 1 to 2 here, back to 1 with UnloadAssetBundle, and to 0 with
        // UnLoadModuleRes.
        loader.Retain();
        ResourceModule.PushResModule(FishResModule.HallModule);
        AssetBundleManager.UnloadAssetBundle(loader);
        ResourceModule.UnLoadModuleRes();
        Assert.Empty(ResourceModule.loaderDic);
        Assert.Empty(ResourceModule.loadList);
        // The test runs no pool pass itself, so the unload alone must have disposed the loader and
        // its bundle.
        Assert.Null(ResLoaderPool.Instance.FindLoader<AssetBundleLoader>("login_res.orvix3d"));
        Assert.False(loader.LoadedAssetBundle!.isLoaded);
    }

    [Fact]
    public void After_a_forced_release_the_next_module_load_loads_afresh()
    {
        ResourceModule.loadList.Add(ResType.LoginRes);
        var first = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(null));
        StepUntil(() => first.IsDone);
        var old = ResourceModule.loaderDic[ResType.LoginRes];

        ResourceModule.ReleaseModuleAssetBundle();
        // If the old loader stayed in loaderDic, LoginRes would count as loaded and the next
        // LoadModuleRes would skip it, leaving the module with an unloaded bundle.
        ResourceModule.UnLoadModuleRes();
        Assert.False(old.LoadedAssetBundle!.isLoaded);

        ResourceModule.loadList.Add(ResType.LoginRes);
        var second = ResourceModule.Instance.StartTask(ResourceModule.LoadModuleRes(null));
        StepUntil(() => second.IsDone);
        var fresh = ResourceModule.loaderDic[ResType.LoginRes];
        Assert.NotSame(old, fresh);
        Assert.True(fresh.LoadedAssetBundle!.isLoaded);
    }

    private static void ResetModules()
    {
        foreach (var list in new[] { ResourceModule.loadList, ResourceModule.commonResList, ResourceModule.sceneResList, ResourceModule.hallResList, ResourceModule.logonResList })
        {
            list.Clear();
        }

        // Forgets the loaders without giving back their holds; the forced release that follows at
        // both call sites deals with those.
        ResourceModule.loaderDic.Clear();
    }

    /// <summary>
    /// Advances the clock in one large step, so a minute passes without a frame for each part of
    /// it.
    /// </summary>
    private void BigStep(double seconds) => Host.Step(seconds);
}
