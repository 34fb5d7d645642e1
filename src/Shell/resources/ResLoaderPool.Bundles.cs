namespace Runtime;

public sealed partial class ResLoaderPool
{
    /// <summary>Drops every holder of every bundle loader; the next disposal pass frees the bundles.</summary>
    public void ForecReleaseAssetBundle()
    {
        if (loaderDic.TryGetValue(typeof(AssetBundleLoader), out var bundles))
        {
            foreach (var loader in bundles.Values.ToArray())
            {
                loader.Release(true);
            }
        }
    }
}
