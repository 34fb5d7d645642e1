/*
 * Packs the sample game with the default pipeline and loads the result back through the engine's
 * own bundle API. The constructor redirects the log and resets the engine with its data path on
 * the pack output; the test then packs, opens the manifest and walks the bundles it lists. Dispose
 * undoes the global state.
 */
using Orvix;
using Orvix.Assets;

namespace Tools.Tests.Pack;

/// <summary>
/// Engine, log sinks and loaded bundles are process-wide, so test classes that touch them join this
/// collection and do not run in parallel with other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackedGameEngineCollection
{
    public const string Name = "Packed game engine";
}

/// <summary>The sample game, packed by the real pipeline, loads through the engine's bundles asset by asset.</summary>
[Collection(PackedGameEngineCollection.Name)]
public sealed class PackedGameLoadTests : IDisposable
{
    private readonly TempGame temp = new();
    private readonly CaptureLogSink log = new();
    private readonly Engine engine;

    public PackedGameLoadTests()
    {
        Log.SetSinks(log);
        engine = Engine.Reset(new EngineOptions { PersistentDataPath = Path.Combine(temp.Root, "persistent"), DataPath = temp.Output });
    }

    [Fact]
    public void Every_packed_asset_loads_and_the_manifest_names_the_dependency()
    {
        var repository = RepositoryRoot.Path;

        Orvix.Pack.PackPipeline.CreateDefault().Run(new Orvix.Pack.PackOptions
        {
            GameDirectory = Path.Combine(repository, "game"),
            OutputDirectory = temp.Output,
        });

        AssetBundle manifestBundle = AssetBundle.LoadFromFile(Path.Combine(temp.Output, "Android.orvix3d"))!;
        AssetBundleManifest manifest = manifestBundle.LoadAsset<AssetBundleManifest>(BundleNames.ManifestAsset)!;
        Assert.Equal(["common.orvix3d"], manifest.GetAllDependencies("login_res.orvix3d"));
        // Starts with the manifest's type, because the manifest was loaded above, outside the
        // loop.
        var kinds = new HashSet<Type> { manifest.GetType() };
        foreach (string name in manifest.GetAllAssetBundles())
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(temp.Output, name))!;
            foreach (string asset in bundle.GetAllAssetNames())
            {
                // A null result is turned into an exception that carries the captured log, where
                // the reason for a failed load can be found.
                EngineObject loaded = bundle.LoadAsset(asset) ?? throw new InvalidOperationException($"{name}/{asset}: {string.Join("; ", log.Entries.Select(e => e.Message))}");
                kinds.Add(loaded.GetType());
            }
        }

        AssetBundle login = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "login_res.orvix3d");
        // The resolver receives login_res alone, yet the logo and the font live in common. The
        // Same checks below show that the layout refers to the very objects of the loaded common
        // bundle, not to copies.
        SceneObject panel = LayoutSerializer.Instantiate(login.LoadAsset<LayoutAsset>("LoginPanel")!, null, new AssetBundleAssetResolver([login]));
        AssetBundle common = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.name == "common.orvix3d");
        Assert.Same(common.LoadAsset<Texture2D>("logo"), panel.transform.Find("Logo")!.GetComponent<Orvix.UI.Image>()!.sprite!.texture);
        Assert.Same(common.LoadAsset<Font>("NotoSansSC-Subset"), panel.transform.Find("Text_Welcome")!.GetComponent<Orvix.UI.Text>()!.font);

        Type[] every = [typeof(Texture2D), typeof(AudioClip), typeof(LayoutAsset), typeof(TextAsset), typeof(Font), typeof(AssetBundleManifest)];
        // SetEquals fails both ways: when a kind is missing from the sample game and when an
        // unlisted kind appears.
        Assert.True(kinds.SetEquals(every), string.Join(", ", kinds.Select(k => k.Name)));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    public void Dispose()
    {
        // The engine goes first, since its paths lie inside the temporary folder, which is
        // disposed last.
        engine.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        temp.Dispose();
    }
}
