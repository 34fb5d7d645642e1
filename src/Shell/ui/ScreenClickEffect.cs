using System.Collections;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Plays a short effect wherever the screen is touched, on the interface's canvas (the scene object "Canvas").
/// Five instances of the effect template are kept and reused; a tap while all five are showing gets an extra
/// instance that is thrown away afterwards. The template comes from the scripts' prefab bundle, so nothing shows
/// until the scripts have loaded that bundle.
/// </summary>
public sealed class ScreenClickEffect : Behaviour
{
    public const int max = 5;
    public const string EffectBundleName = "common_prefabs" + AssetBundleLoader.BundleExt;
    public const string EffectAssetName = "fx_vodezav";
    public const string CanvasObjectName = "Canvas";

    /// <summary>How long an instance shows before it is hidden (or, for an extra one, destroyed).</summary>
    public const float ShowSeconds = 1.5f;

    private readonly SceneObject?[] mEGoList = new SceneObject?[max];
    private readonly bool[] mEReady = new bool[max];
    private Canvas? mCanvas;
    private RectTransform? mCanvasRt;
    private LayoutAsset? mEffectGo;

    // A template whose layout cannot be built is not tried again on every tap; a corrected bundle brings a new one.
    private LayoutAsset? rejectedTemplate;

    /// <summary>The pooled instance of each slot, for inspection; empty slots are null.</summary>
    internal IReadOnlyList<SceneObject?> Pool => mEGoList;

    protected override void Update()
    {
        base.Update();
        if (Input.GetMouseButtonDown(0))
        {
            Play(Input.mousePosition);
        }
    }

    private void Play(Vector2 screenPosition)
    {
        if (!LoadTemplate() || !FindCanvas())
        {
            return;
        }

        var instance = TakeInstance();
        if (instance is null)
        {
            return;
        }

        var camera = mCanvas!.renderMode == RenderMode.ScreenSpaceOverlay ? null : mCanvas.worldCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(mCanvasRt!, screenPosition, camera, out var local);
        if (instance.transform is RectTransform rect)
        {
            rect.anchoredPosition = local;
        }
        else
        {
            instance.transform.localPosition = new Vector3(local, 0f);
        }

        instance.SetActive(true);
    }

    private bool LoadTemplate()
    {
        if (mEffectGo is not null && IsAlive(mEffectGo))
        {
            return true;
        }

        // Asking for an asset of a bundle nobody has loaded would start loading it, and the pool would throw it away
        // again unheld: the effect waits until the scripts have loaded the bundle.
        if (ResLoaderPool.Instance.FindLoader<AssetBundleLoader>(EffectBundleName) is not { IsCompleted: true, IsSuccess: true })
        {
            return false;
        }

        var loaded = AssetBundleManager.LoadAsset(EffectBundleName, EffectAssetName, typeof(LayoutAsset)) as LayoutAsset;
        mEffectGo = ReferenceEquals(loaded, rejectedTemplate) ? null : loaded;
        return mEffectGo is not null;
    }

    /// <summary>Looked up once; found again when the scene that held it has gone.</summary>
    private bool FindCanvas()
    {
        if (mCanvas is not null && IsAlive(mCanvas) && mCanvasRt is not null && IsAlive(mCanvasRt))
        {
            return true;
        }

        mCanvas = SceneObject.Find(CanvasObjectName)?.GetComponent<Canvas>();
        mCanvasRt = mCanvas?.rectTransform;
        return mCanvas is not null;
    }

    /// <summary>The first slot that is empty (filled with a new instance) or ready, else an extra instance.</summary>
    private SceneObject? TakeInstance()
    {
        for (var i = 0; i < max; i++)
        {
            var pooled = mEGoList[i];
            var empty = pooled is null || !IsAlive(pooled);
            if (!empty && !mEReady[i])
            {
                continue;
            }

            if (empty)
            {
                pooled = CreateInstance();
                if (pooled is null)
                {
                    return null;
                }

                mEGoList[i] = pooled;
            }

            mEReady[i] = false;
            StartTask(Recycle(i, pooled!), "ScreenClickEffect slot " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return pooled;
        }

        var extra = CreateInstance();
        if (extra is not null)
        {
            Destroy(extra, ShowSeconds);
        }

        return extra;
    }

    private IEnumerator Recycle(int slot, SceneObject instance)
    {
        yield return Wait.Seconds(ShowSeconds);

        // The slot may have been refilled meanwhile (its instance went with the canvas); that one has its own timer.
        if (!ReferenceEquals(mEGoList[slot], instance))
        {
            yield break;
        }

        if (IsAlive(instance))
        {
            instance.SetActive(false);
        }

        mEReady[slot] = true;
    }

    private SceneObject? CreateInstance()
    {
        var template = mEffectGo!;
        try
        {
            var bundles = AssetBundle.GetAllLoadedAssetBundles().Where(b => string.Equals(b.name, EffectBundleName, StringComparison.Ordinal));
            return LayoutSerializer.Instantiate(template, mCanvasRt, new AssetBundleAssetResolver(bundles));
        }
        catch (LayoutException ex)
        {
            Log.Error($"ScreenClickEffect: the effect {EffectAssetName} of {EffectBundleName} cannot be built: {ex.Message}");
            rejectedTemplate = template;
            mEffectGo = null;
            return null;
        }
    }
}
