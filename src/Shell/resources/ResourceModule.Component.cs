using Orvix;

namespace Runtime;

/// <summary>
/// The component side: the host of every loader's frame task, and the poll that gives the loader pool its chance to
/// run a disposal pass. The poll is one subtraction a frame; the pool itself does real work at most once a minute.
/// </summary>
public partial class ResourceModule
{
    public float GCCheckInternal = 1f;

    public float GCElapsedCheckTime;

    /// <summary>A pool pass, then the engine's unused assets, then the runtime's own collection.</summary>
    public static void GC(bool force)
    {
        ResLoaderPool.Instance.GC(force);
        Resources.UnloadUnusedAssets();
        System.GC.Collect();
    }

    protected override void Start()
    {
        base.Start();
        GCElapsedCheckTime = GCCheckInternal;
    }

    protected override void Update()
    {
        GCElapsedCheckTime -= Time.deltaTime;
        if (GCElapsedCheckTime <= 0f)
        {
            ResLoaderPool.Instance.GC(false);
            GCElapsedCheckTime = GCCheckInternal;
        }
    }
}
