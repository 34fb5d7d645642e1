/*
 * Builds a graph of 200 small bundles on disk with a manifest, loads them all through
 * AssetBundleManager and compares each loader's hold count with what the manifest predicts. The
 * constructor empties the process-wide ResLoaderPool before it writes the files, because loaders
 * left in it would upset the counts. The test then releases its holds and forces one pass, after
 * which the pool may keep only the manifest's loader. Dispose empties the pool again before the
 * base class tears down.
 */
using System.Globalization;
using Orvix.Assets;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.resources;

/// <summary>A three-level graph of 200 bundles through the manager: every closure member held once per holder, nothing left after release.</summary>
public sealed class DependencyGraphLoadTests : ShellEngineTestBase
{
    private readonly List<KeyValuePair<string, IReadOnlyList<string>>> graph = [];

    public DependencyGraphLoadTests()
    {
        LoadConfig(isOpenUpgrade: false);
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        for (var i = 0; i < 20; i++)
        {
            graph.Add(new(Name("base", i), []));
        }

        for (var i = 0; i < 60; i++)
        {
            // Two different bases each: mid 15 takes base 15 and base 2, since 22 % 20 is 2.
            graph.Add(new(Name("mid", i), [Name("base", i % 20), Name("base", (i + 7) % 20)]));
        }

        for (var i = 0; i < 120; i++)
        {
            // Paths meet again lower down: top 0 reaches bases 0 and 7 through mid 0, and bases 13
            // and 0 through mid 13.
            graph.Add(new(Name("top", i), [Name("mid", i % 60), Name("mid", (i + 13) % 60)]));
        }

        foreach (var (name, _) in graph)
        {
            BundleFiles.Write(StreamingRoot, name, ("id.txt", name));
        }

        BundleFiles.WriteManifest(StreamingRoot, [.. graph.Select(g => (g.Key, g.Value.ToArray()))]);
    }

    public override void Dispose()
    {
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    [Fact]
    public void Every_bundle_holds_its_whole_closure_and_the_forced_pass_leaves_nothing()
    {
        var preload = ResourceModule.Instance.StartTask(AssetBundleManager.PreloadManifest());
        StepUntil(() => preload.IsDone);
        var manifest = AssetBundleLoader.Manifest!;
        var loaders = graph.Select(g => AssetBundleManager.LoadAssetBundle(g.Key, null, LoaderMode.Async)!).ToList();
        StepUntil(() => loaders.All(l => l.IsCompleted));
        Assert.All(loaders, l => Assert.True(l.IsSuccess));

        // One hold from the caller, plus one from every bundle whose closure names it.
        foreach (var loader in loaders)
        {
            var holders = graph.Count(g => manifest.GetAllDependencies(g.Key).Contains(loader.Url));
            // A top has 1 hold, a mid 5 (4 tops and the caller) and a base 25 (6 mids, 18 tops and
            // the caller). A base that one top reaches twice still counts once for it.
            Assert.Equal(1 + holders, loader.RefCount);
        }

        loaders.ForEach(AssetBundleManager.UnloadAssetBundle);
        ResLoaderPool.Instance.GC(true);
        // The manifest's loader stays because the test never unloads it.
        Assert.Equal("Android.orvix3d", Assert.Single(ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>()).Url);
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<ResBytesLoader>());
        Assert.Equal(0, ResLoaderPool.Instance.UnusedCount);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.All(loaders, l => Assert.False(l.LoadedAssetBundle!.isLoaded));
    }

    private static string Name(string level, int i) => level + i.ToString("D3", CultureInfo.InvariantCulture) + ".orvix3d";
}
