using System.Collections;

namespace Runtime;

/// <summary>
/// Game modules: lists of well-known bundle types that are loaded together with progress reports and released
/// together. The lists are process-wide and survive scene changes; the game fills them.
/// </summary>
public partial class ResourceModule
{
    public static readonly List<ResType> loadList = [];
    public static readonly List<ResType> commonResList = [];
    public static readonly List<ResType> sceneResList = [];
    public static readonly List<ResType> hallResList = [];
    public static readonly List<ResType> logonResList = [];

    // One hold per type, taken by the load below and given back by the unload below.
    internal static readonly Dictionary<ResType, AssetBundleLoader> loaderDic = [];

    public static void PushResModule(FishResModule m)
    {
        var list = m switch
        {
            FishResModule.CommonModule => commonResList,
            FishResModule.SceneModule => sceneResList,
            FishResModule.HallModule => hallResList,
            FishResModule.LogonModule => logonResList,
            _ => null,
        };
        if (list != null)
        {
            loadList.AddRange(list);
        }
    }

    /// <summary>Loads every queued type one after another, reporting (i + 1) / count after each, then empties the queue.</summary>
    public static IEnumerator LoadModuleRes(LoadModuleResFunc? func)
    {
        // The count is read afresh each round: a type queued while loading is loaded by this same run.
        for (var i = 0; i < loadList.Count; i++)
        {
            yield return DoLoadAssetBundle(loadList[i], null);
            func?.Invoke((i + 1) / (float)loadList.Count);
        }

        loadList.Clear();
    }

    public static void ReleaseModuleAssetBundle() => ResLoaderPool.Instance.ForecReleaseAssetBundle();

    /// <summary>Gives back the hold of every queued type, empties the queue, and runs a forced pass.</summary>
    public static void UnLoadModuleRes()
    {
        foreach (var res in loadList)
        {
            DoUnloadAssetBundle(res);
        }

        loadList.Clear();
        GC(true);
    }

    private static IEnumerator DoLoadAssetBundle(ResType res, ResLoaderDelegate? loadCB)
    {
        if (loaderDic.TryGetValue(res, out var known))
        {
            if (!known.IsReadyDispose)
            {
                yield return null;
                yield break;
            }

            // A forced release (the orientation restart) let go of it behind the module's back; load it afresh.
            loaderDic.Remove(res);
        }

        var loader = AssetBundleManager.LoadAssetBundle(res, loadCB, LoaderMode.Async);
        if (loader == null)
        {
            yield break;
        }

        yield return loader;

        // Two module loads of one type at once would otherwise leave one hold that nothing gives back.
        if (!loaderDic.TryAdd(res, loader))
        {
            loader.Release();
        }

        yield return null;
    }

    private static bool DoUnloadAssetBundle(ResType res)
    {
        if (loaderDic.TryGetValue(res, out var loader))
        {
            AssetBundleManager.UnloadAssetBundle(loader);
            if (loader.IsReadyDispose)
            {
                loaderDic.Remove(res);
            }
        }

        return false;
    }
}
