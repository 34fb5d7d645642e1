using System.Runtime.CompilerServices;
using Orvix.Rendering;

namespace Orvix.UI;

/// <summary>
/// The UI's state for one engine: the enabled canvases, in drawing order, and graphics whose tint is fading. It
/// draws as one render pass after the world and answers the event system's hit tests in the same order.
/// </summary>
internal sealed class UISystem : IRenderPass
{
    private static readonly ConditionalWeakTable<Engine, UISystem> Systems = [];

    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortRoots = [];
    private readonly List<Graphic> fading = [];
    private readonly CanvasDrawer drawer = new();
    private long serial;
    private bool orderDirty = true;

    public int Order => 1000;

    public static UISystem Current
    {
        get
        {
            var engine = Engine.Current;
            if (!Systems.TryGetValue(engine, out var system))
            {
                system = new UISystem();
                Systems.Add(engine, system);
                engine.AddRenderPass(system);
                UIShaders.RegisterWith(engine.Renderer);
            }

            return system;
        }
    }

    /// <summary>Canvases drawn as layers of their own, back to front (valid after <see cref="PrepareFrame"/>).</summary>
    public IReadOnlyList<Canvas> SortRoots => sortRoots;

    public CanvasDrawer Drawer => drawer;

    public void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.enableSerial = ++serial;
            canvases.Add(canvas);
            orderDirty = true;
        }
    }

    public void Unregister(Canvas canvas)
    {
        if (canvases.Remove(canvas))
        {
            orderDirty = true;
        }
    }

    public void TrackFade(Graphic graphic)
    {
        if (!fading.Contains(graphic))
        {
            fading.Add(graphic);
        }
    }

    /// <summary>Fits root canvases to the screen and puts layers in order; runs before drawing and before hit tests.</summary>
    public void PrepareFrame()
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.GetComponent<CanvasScaler>() is { } scaler)
            {
                scaler.Apply();
            }

            canvas.UpdatePlacement();
        }

        // Sorting values may change at any time, so the order is rebuilt every frame; the sort itself allocates nothing.
        sortRoots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsSortRoot)
            {
                sortRoots.Add(canvases[i]);
            }
        }

        sortRoots.Sort(CanvasOrder.Comparison);
        orderDirty = false;
    }

    public void Render(IRenderer renderer)
    {
        AdvanceFades();
        PrepareFrame();
        for (var i = 0; i < sortRoots.Count; i++)
        {
            drawer.Draw(renderer, sortRoots[i]);
        }
    }

    private void AdvanceFades()
    {
        for (var i = fading.Count - 1; i >= 0; i--)
        {
            var graphic = fading[i];
            if (!EngineObject.IsAlive(graphic))
            {
                fading.RemoveAt(i);
                continue;
            }

            graphic.fade = graphic.fade.Advance(Time.deltaTime, Time.unscaledDeltaTime);
            if (graphic.fade.Done)
            {
                fading.RemoveAt(i);
            }
        }
    }

    internal bool OrderDirty => orderDirty;

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        // List.Sort with an IComparer makes a new delegate from its Compare on every call; this one is made once.
        public static readonly Comparison<Canvas> Comparison = Instance.Compare;

        public int Compare(Canvas? x, Canvas? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            var byLayer = x!.sortingLayerID.CompareTo(y!.sortingLayerID);
            if (byLayer != 0)
            {
                return byLayer;
            }

            var byOrder = x.sortingOrder.CompareTo(y.sortingOrder);
            if (byOrder != 0)
            {
                return byOrder;
            }

            // A nested layer draws above the layer it sits in.
            if (x.transform.IsChildOf(y.transform))
            {
                return 1;
            }

            if (y.transform.IsChildOf(x.transform))
            {
                return -1;
            }

            return x.enableSerial.CompareTo(y.enableSerial);
        }
    }
}
