/*
 * Waits for a bundle in a frame task and takes one asset out of it. Load creates the loader and
 * Init starts Run, which holds the bundle's loader while it works, reports through OnFinish, then
 * drops that hold and its own. Callers poll IsCompleted or pass a callback before reading Asset.
 */
using System.Collections;
using Orvix;

namespace Runtime;

/// <summary>One named asset out of a bundle. Made per request, not pooled; it releases itself when it has finished.</summary>
public sealed class ResAssetLoader : ResLoader
{
    private Type assetType = typeof(EngineObject);
    private string assetBundleName = string.Empty;

    public EngineObject? Asset { get; private set; }

    public static ResAssetLoader Load(string url, ResLoaderDelegate? callback, string assetBundleName, Type type, LoaderMode loaderMode)
    {
        var loader = new ResAssetLoader();
        // Hold and callback precede Init, which may finish the load and release it before
        // returning.
        loader.Retain();
        loader.AddCallback(callback);
        loader.Init(url, [assetBundleName, type, loaderMode]);
        return loader;
    }

    public override void Init(string url, object?[]? args)
    {
        base.Init(url, args);
        assetBundleName = args is { Length: > 0 } && args[0] is string bundle ? bundle : string.Empty;
        assetType = args is { Length: > 1 } && args[1] is Type type ? type : typeof(EngineObject);
        loaderMode = args is { Length: > 2 } && args[2] is LoaderMode mode ? mode : LoaderMode.Async;
        StartLoad(Run(), "ResAssetLoader " + url);
    }

    protected override void OnLoadNotStarted()
    {
        // Run's finally never executes here, so Load's hold is dropped by hand.
        base.OnLoadNotStarted();
        Release();
    }

    private IEnumerator Run()
    {
        var bundleLoader = AssetBundleLoader.Load(assetBundleName, null, loaderMode);
        try
        {
            if (bundleLoader != null)
            {
                while (!bundleLoader.IsCompleted)
                {
                    yield return null;
                }

                var bundle = bundleLoader.LoadedAssetBundle;
                if (bundleLoader.IsSuccess && bundle != null)
                {
                    // Both modes have already waited for the bundle; Sync only avoids a further
                    // wait for the asset.
                    if (loaderMode == LoaderMode.Sync)
                    {
                        Asset = bundle.LoadAsset(Url, assetType);
                        IsSuccess = true;
                    }
                    else
                    {
                        var request = bundle.LoadAssetAsync(Url, assetType);
                        yield return request;
                        Asset = request.asset;
                        IsSuccess = true;
                    }
                }
                else
                {
                    IsSuccess = false;
                    Error = bundleLoader.Error;
                }
            }

            // A null bundle loader also ends here, with IsSuccess false and Error empty.
            OnFinish(Asset);
        }
        finally
        {
            // Does nothing after OnFinish; a task stopped mid-wait is reported as failed before
            // the holds go.
            FinishIfInterrupted();
            bundleLoader?.Release();
            Release();
        }
    }
}
