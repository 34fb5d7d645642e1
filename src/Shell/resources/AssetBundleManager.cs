using System.Collections;
using Orvix;

namespace Runtime;

/// <summary>
/// How the shell and the scripts load and release bundles and their assets. Every load makes the caller a holder of
/// the bundle's loader; the pool frees a bundle at its next disposal pass after the last holder has let go.
/// </summary>
public static class AssetBundleManager
{
    public const string LoginResBundle = "login_res" + AssetBundleLoader.BundleExt;
    public const string ProtoResBundle = "proto" + AssetBundleLoader.BundleExt;

    /// <summary>The bundle file of a well-known type; empty for the types that have none.</summary>
    public static string GetAssetBundleName(ResType res) => res switch
    {
        ResType.LoginRes => LoginResBundle,
        ResType.ProtoRes => ProtoResBundle,
        _ => string.Empty,
    };

    /// <summary>Completes once the manifest is loaded, or its failure has been logged.</summary>
    public static IEnumerator PreloadManifest()
    {
        yield return AssetBundleLoader.PreloadManifest();
    }

    public static AssetBundleLoader? LoadAssetBundle(string assetBundleName, ResLoaderDelegate? callback, LoaderMode loaderMode) =>
        AssetBundleLoader.Load(assetBundleName, callback, loaderMode);

    /// <summary>Nothing for a type without a bundle file.</summary>
    public static AssetBundleLoader? LoadAssetBundle(ResType res, ResLoaderDelegate? callback, LoaderMode loaderMode) =>
        AssetBundleLoader.Load(GetAssetBundleName(res), callback, loaderMode);

    /// <summary>The bundle loader itself decides between the local copies and the server, so this is a plain load.</summary>
    public static AssetBundleLoader? DownloadAssetBundle(string assetBundleName, ResLoaderDelegate? callback, LoaderMode loaderMode) =>
        LoadAssetBundle(assetBundleName, callback, loaderMode);

    public static void UnloadAssetBundle(AssetBundleLoader? loader) => loader?.Release(false);

    /// <summary>Lets go of one hold on a loaded bundle; looking it up takes no hold and starts no load.</summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        if (ResLoaderPool.Instance.FindLoader<AssetBundleLoader>(assetBundleName) is { IsCompleted: true, IsSuccess: true } loader)
        {
            loader.Release(false);
        }
    }

    /// <summary>
    /// Deliberately does nothing: module bundles are released through <see cref="ResourceModule.UnLoadModuleRes"/>,
    /// which knows how many holds it took.
    /// </summary>
    public static void UnloadAssetBundle(ResType res)
    {
    }

    /// <summary>
    /// The asset when its bundle is already loaded, otherwise null; in that case the bundle goes on loading in the
    /// background, so asking again a few frames later finds it.
    /// </summary>
    public static EngineObject? LoadAsset(string assetBundleName, string assetName, Type type) =>
        ResAssetLoader.Load(assetName, null, assetBundleName, type, LoaderMode.Sync).Asset;

    public static EngineObject? LoadAsset(ResType res, string assetName, Type type) =>
        LoadAsset(GetAssetBundleName(res), assetName, type);

    /// <summary>An asset loader to poll (<see cref="ResLoader.IsCompleted"/>, <see cref="ResAssetLoader.Asset"/>) or to yield in a frame task.</summary>
    public static ResAssetLoader LoadAssetAsync(string assetBundleName, string assetName, Type type) =>
        ResAssetLoader.Load(assetName, null, assetBundleName, type, LoaderMode.Async);
}
