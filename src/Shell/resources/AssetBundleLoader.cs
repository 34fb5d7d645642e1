using System.Collections;
using Orvix;
using Orvix.Assets;

namespace Runtime;

/// <summary>
/// One resource bundle, shared through the pool. Before it reports, it loads every bundle the manifest says it needs,
/// and holds each of them until it is disposed itself.
/// </summary>
public sealed class AssetBundleLoader : ResLoader
{
    public const string BundleExt = ".orvix3d";
    private const string ManifestAssetName = "AssetBundleManifest";

    private static AssetBundle? mainAssetBundle;
    private static AssetBundleManifest? assetBundleManifest;

    private AssetBundleLoader[] depLoaders = [];

    public AssetBundle? LoadedAssetBundle { get; private set; }

    /// <summary>Whether the bytes came from the installation in the data folder (not the package, not the server).</summary>
    public bool FromInstalledCopy { get; private set; }

    /// <summary>The manifest, while its bundle is loaded.</summary>
    public static AssetBundleManifest? Manifest => ManifestLoaded ? assetBundleManifest : null;

    private static bool ManifestLoaded =>
        assetBundleManifest != null && mainAssetBundle != null && mainAssetBundle.isLoaded && !assetBundleManifest.IsDestroyed;

    public static AssetBundleLoader? Load(string url, ResLoaderDelegate? callback, LoaderMode loaderMode)
    {
        ResLoaderDelegate? wrapped = callback == null ? null : (ok, result) => callback(ok, result as AssetBundle);
        return ResLoaderPool.Instance.CreateLoader<AssetBundleLoader>(url, wrapped, [loaderMode]);
    }

    public static IEnumerator PreloadManifest()
    {
        if (ManifestLoaded)
        {
            yield break;
        }

        var name = ResourceModule.GetPlatformName() + BundleExt;
        var loader = Load(name, null, LoaderMode.Async);
        if (loader == null)
        {
            Log.Error("Load asset bundle manifest was failed.");
            yield break;
        }

        yield return loader;
        if (loader.IsSuccess && loader.LoadedAssetBundle != null)
        {
            mainAssetBundle = loader.LoadedAssetBundle;
            assetBundleManifest = mainAssetBundle.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        }
        else
        {
            Log.Error("Load asset bundle manifest was failed.");
            mainAssetBundle = null;
            assetBundleManifest = null;
        }
    }

    public override void Init(string url, object?[]? args)
    {
        base.Init(url, args);
        loaderMode = args is { Length: > 0 } && args[0] is LoaderMode mode ? mode : LoaderMode.Async;
        StartLoad(Run(), "AssetBundleLoader " + url);
    }

    protected override void OnDispose()
    {
        foreach (var dependency in depLoaders)
        {
            dependency.Release();
        }

        depLoaders = [];
        if (IsSuccess && LoadedAssetBundle != null)
        {
            LoadedAssetBundle.Unload(true);
        }

        base.OnDispose();
    }

    private IEnumerator Run()
    {
        var isDownload = VersionManager.AssetHasNewVersion(Url);
        var bytesLoader = ResBytesLoader.Load(Url, null, loaderMode, isDownload)!;
        try
        {
            while (!bytesLoader.IsCompleted)
            {
                if (isDownload)
                {
                    NetSpeed.Instance.AddDownloadSize(bytesLoader.DownloadedByteDelta);
                }

                yield return null;
            }

            if (!bytesLoader.IsSuccess || bytesLoader.Bytes == null)
            {
                IsSuccess = false;
                OnFinish(null);
                Error = bytesLoader.Error;
                yield break;
            }

            FromInstalledCopy = bytesLoader.FromDownloadedCopy && !isDownload;
            if ((bytesLoader.FromDownloadedCopy || isDownload) && InstalledBundles.Check(Url[(Url.LastIndexOf('/') + 1)..], bytesLoader.Bytes) is { } refusal)
            {
                Log.Error(refusal);
                IsSuccess = false;
                OnFinish(null);
                Error = refusal;

                // A damaged installation would fail the same way at every start: it goes, and the start-up runs again.
                if (FromInstalledCopy)
                {
                    InstalledContent.RefusedAtLoad(refusal);
                }

                yield break;
            }

            if (loaderMode == LoaderMode.Async)
            {
                var request = AssetBundle.LoadFromMemoryAsync(bytesLoader.Bytes, Url);
                yield return request;
                if (!request.isDone)
                {
                    IsSuccess = false;
                    OnFinish(null);
                    yield break;
                }

                LoadedAssetBundle = request.assetBundle;
            }
            else
            {
                LoadedAssetBundle = AssetBundle.LoadFromMemory(bytesLoader.Bytes, Url);
            }

            IsSuccess = LoadedAssetBundle != null;
            var manifest = Manifest;
            if (manifest == null)
            {
                OnFinish(LoadedAssetBundle);
                yield break;
            }

            var fileName = Url[(Url.LastIndexOf('/') + 1)..];
            var dependencies = manifest.Graph.Contains(fileName) ? manifest.GetAllDependencies(fileName) : [];
            depLoaders = [.. dependencies.Select(d => Load(d, null, loaderMode)!)];
            foreach (var dependency in depLoaders)
            {
                while (!dependency.IsCompleted)
                {
                    yield return null;
                }

                if (!dependency.IsSuccess)
                {
                    // The bundle keeps its own result; the missing dependency shows up where its assets are used.
                    Log.Error($"AssetBundleLoader: dependency {dependency.Url} of {Url} failed to load. {dependency.Error}");
                }
            }

            OnFinish(LoadedAssetBundle);
        }
        finally
        {
            // Also reached when the task is stopped with its host (the resource module destroyed, the engine shut
            // down): waiters then see a failure instead of waiting for ever, and the bytes loader is not stranded.
            FinishIfInterrupted();
            bytesLoader.Release();
        }
    }
}
