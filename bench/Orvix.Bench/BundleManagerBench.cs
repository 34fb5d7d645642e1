using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.Hosting;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// 200 bundles in a three-level dependency graph (20 base bundles, 60 that need two of them, 120 that need two of
/// those), loaded through the bundle manager with shared, reference-counted dependency loaders and released with a
/// forced disposal pass, against opening and unloading the same 200 files directly with the engine's bundle API.
/// Each manager run checks that the pass left no loader and no bundle behind, and fails loudly if it did.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BundleManagerBench
{
    private const double Frame = 1.0 / 60;

    private string directory = "";
    private string[] names = [];
    private HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "orvix-manager-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var streaming = Path.Combine(directory, "streaming");
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(directory, "appconfig.json"), """{"select":0,"configs":[{"name":"bench","is_open_upgrade":false}]}""");
        host = new HeadlessHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(directory, "persistent"),
            DataPath = directory,
            StreamingAssetsPath = streaming,
        });
        Log.Enabled = false;
        AppConfiguration.Instance.Load();

        var graph = ThreeLevelGraph();
        names = [.. graph.Select(g => g.Key)];
        var payload = new byte[2048];
        new Random(5).NextBytes(payload);
        foreach (var name in names)
        {
            var writer = new BundleFileWriter();
            for (var i = 0; i < 4; i++)
            {
                writer.Add("asset" + i.ToString(CultureInfo.InvariantCulture) + ".bytes", AssetKind.Bytes, payload);
            }

            File.WriteAllBytes(Path.Combine(streaming, name), writer.ToArray());
        }

        var manifest = new BundleDependencyGraph(graph).ToJson();
        File.WriteAllBytes(Path.Combine(streaming, BundleNames.ManifestBundle("Android")),
            new BundleFileWriter().Add(BundleNames.ManifestAsset, AssetKind.Manifest, manifest).ToArray());

        var preload = ResourceModule.Instance.StartTask(AssetBundleManager.PreloadManifest());
        StepUntil(() => preload.IsDone);
        if (AssetBundleLoader.Manifest == null)
        {
            throw new InvalidOperationException("the benchmark's manifest did not load");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        host?.Dispose();
        Log.Enabled = true;
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>The reference: each file opened and unloaded with the engine's own synchronous bundle API.</summary>
    [Benchmark(Baseline = true)]
    public int EngineDirect()
    {
        var streaming = Application.streamingAssetsPath;
        var bundles = new AssetBundle[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            bundles[i] = AssetBundle.LoadFromFile(Path.Combine(streaming, names[i]))!;
        }

        foreach (var bundle in bundles)
        {
            bundle.Unload(true);
        }

        return bundles.Length;
    }

    /// <summary>Every bundle through the manager (dependencies shared and counted), then released and force-disposed.</summary>
    [Benchmark]
    public int ThroughManager()
    {
        var loaders = new AssetBundleLoader[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            loaders[i] = AssetBundleManager.LoadAssetBundle(names[i], null, LoaderMode.Sync)!;
        }

        StepUntil(() => Array.TrueForAll(loaders, l => l.IsCompleted));
        foreach (var loader in loaders)
        {
            if (!loader.IsSuccess)
            {
                throw new InvalidOperationException("bundle " + loader.Url + " failed to load");
            }

            AssetBundleManager.UnloadAssetBundle(loader);
        }

        // The pool's forced pass, without the runtime-wide collection that ResourceModule.GC adds on top.
        ResLoaderPool.Instance.GC(true);
        CheckNothingLeaked();
        return loaders.Length;
    }

    /// <summary>Only the manifest's own loader, which is held for good, may stay.</summary>
    private static void CheckNothingLeaked()
    {
        var bundles = ResLoaderPool.Instance.CachedLoaders<AssetBundleLoader>();
        var bytes = ResLoaderPool.Instance.CachedLoaders<ResBytesLoader>();
        var loaded = AssetBundle.GetAllLoadedAssetBundles().Length;
        if (bundles.Count != 1 || bytes.Count != 0 || loaded != 1 || ResLoaderPool.Instance.UnusedCount != 0)
        {
            throw new InvalidOperationException(
                $"leaked after the forced pass: {bundles.Count - 1} bundle loaders, {bytes.Count} bytes loaders, {loaded - 1} bundles");
        }
    }

    /// <summary>20 base bundles; 60 that need two of them; 120 that need two of the middle ones.</summary>
    private static List<KeyValuePair<string, IReadOnlyList<string>>> ThreeLevelGraph()
    {
        static string Name(string level, int i) => new StringBuilder(level).Append(i.ToString("D3", CultureInfo.InvariantCulture)).Append(".orvix3d").ToString();
        var graph = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        for (var i = 0; i < 20; i++)
        {
            graph.Add(new(Name("base", i), []));
        }

        for (var i = 0; i < 60; i++)
        {
            graph.Add(new(Name("mid", i), [Name("base", i % 20), Name("base", (i + 7) % 20)]));
        }

        for (var i = 0; i < 120; i++)
        {
            graph.Add(new(Name("top", i), [Name("mid", i % 60), Name("mid", (i + 13) % 60)]));
        }

        return graph;
    }

    private void StepUntil(Func<bool> done) => host!.StepUntil(done, int.MaxValue);
}
