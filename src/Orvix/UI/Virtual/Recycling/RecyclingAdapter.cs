using System.Numerics;
using Orvix.Tweening;

namespace Orvix.UI.Virtual.Recycling;

/// <summary>
/// A recycling list on the <see cref="ScrollRect"/> of its object: items may differ in template and in size, only
/// the visible ones have views holders, and holders that scroll out wait in a recycle bin for the items that
/// scroll in. A holder marked for rebuild has its item measured in a second pass of the same frame. Set up on
/// the first frame; counts given before that are shown then.
/// </summary>
public abstract partial class RecyclingAdapter<TParams, TViewsHolder> : UIBehaviour, IRecyclingAdapter, IBeginDragHandler
    where TParams : BaseParams, new()
    where TViewsHolder : AbstractViewsHolder
{
    private readonly List<TViewsHolder> visible = [];
    private readonly List<TViewsHolder> recycleBin = [];
    private readonly List<float> sizes = [];
    private float[] starts = [];
    private bool startsDirty = true;
    private bool twinPassScheduled;
    private ScrollAnimation animation;
    private Func<float, bool>? animationProgress;
    private ScrollRect? scroll;
    private RectTransform? content;
    private Vector2 lastViewportSize;

    /// <summary>The adapter's set-up, filled in the layout.</summary>
    [SerializeField]
    public TParams Parameters = new();

    public bool IsInitialized { get; private set; }

    /// <summary>The holders now showing items, in no particular order.</summary>
    public IReadOnlyList<TViewsHolder> VisibleItems => visible;

    public int VisibleItemsCount => visible.Count;

    public int RecycleBinCount => recycleBin.Count;

    public int CreatedViewsHolderCount { get; private set; }

    public ScrollRect ScrollRect => scroll ?? throw NotSetUp();

    public bool IsAnimating => animation.IsActive;

    /// <summary>Number of items (for grids, of cells).</summary>
    public virtual int GetItemsCount() => sizes.Count;

    /// <summary>Makes the views holder for item <paramref name="itemIndex"/>, usually with <see cref="AbstractViewsHolder.Init"/> under <see cref="Content"/>.</summary>
    protected abstract TViewsHolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or reused holder with the item at its <see cref="AbstractViewsHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateViewsHolder(TViewsHolder newOrRecycled);

    /// <summary>Whether a holder in the recycle bin may show item <paramref name="indexOfItemThatWillBecomeVisible"/>.</summary>
    protected virtual bool IsRecyclable(TViewsHolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) => true;

    /// <summary>A holder leaves its item (-1: for the recycle bin).</summary>
    protected virtual void OnBeforeRecycleOrDisableViewsHolder(TViewsHolder inRecycleBinOrVisible, int newItemIndex)
    {
    }

    protected virtual void OnBeforeDestroyViewsHolder(TViewsHolder viewsHolder) => viewsHolder.OnBeforeDestroy();

    /// <summary>The second pass measured a vertical item's new height (already stored).</summary>
    protected virtual void OnItemHeightChangedPreTwinPass(TViewsHolder viewsHolder)
    {
    }

    protected virtual void OnItemWidthChangedPreTwinPass(TViewsHolder viewsHolder)
    {
    }

    /// <summary>The scroll view changed size: every visible holder is filled again, so marked ones are measured again.</summary>
    protected virtual void RebuildLayoutDueToScrollViewSizeChange() => ComputeVisibility(forceUpdate: true);

    /// <summary>Size of a holder's item along the scroll axis, as its views now stand.</summary>
    protected virtual float MeasureViewsHolder(TViewsHolder viewsHolder) =>
        Parameters.orientation == ScrollAxis.Vertical ? viewsHolder.root.rect.height : viewsHolder.root.rect.width;

    /// <summary>Item index to layout unit (grids lay out rows).</summary>
    protected virtual int ToUnitIndex(int itemIndex) => itemIndex;

    protected RectTransform Content => content ?? throw NotSetUp();

    /// <summary>Asks for the second pass of this frame, which measures the holders marked for rebuild.</summary>
    public void ScheduleComputeVisibilityTwinPass(bool preferContentEndEdge = false) => twinPassScheduled = true;

    /// <summary>Sets the adapter up (normally on its first frame); later calls do nothing.</summary>
    public virtual void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        scroll = sceneObject.GetComponent<ScrollRect>() ?? throw new InvalidOperationException(
            $"The recycling adapter on '{name}' needs a ScrollRect on the same object.");
        content = Parameters.content ?? scroll.content ?? throw new InvalidOperationException($"The adapter on '{name}' has no content.");
        var vertical = Parameters.orientation == ScrollAxis.Vertical;
        scroll.vertical = vertical;
        scroll.horizontal = !vertical;
        if (Parameters.loopItems)
        {
            scroll.movementType = ScrollRect.MovementType.Unrestricted;
        }

        var size = content.sizeDelta;
        content.SetPlacement(
            vertical ? new Vector2(0f, 1f) : Vector2.Zero,
            vertical ? Vector2.One : new Vector2(0f, 1f),
            Vector2.Zero,
            vertical ? new Vector2(0f, size.Y) : new Vector2(size.X, 0f),
            vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f));
        IsInitialized = true;
        lastViewportSize = ViewportRect.size;
        ComputeVisibility(forceUpdate: true);
    }

    public virtual void ResetItems(int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(itemsCount);
        ChangeCount(() =>
        {
            sizes.Clear();
            for (var i = 0; i < itemsCount; i++)
            {
                sizes.Add(Parameters.defaultItemSize);
            }
        }, contentPanEndEdgeStationary, keepVelocity);
    }

    public virtual void InsertItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if ((uint)index > (uint)sizes.Count || itemsCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Items can be inserted at 0 to {sizes.Count}.");
        }

        ChangeCount(() => sizes.InsertRange(index, Enumerable.Repeat(Parameters.defaultItemSize, itemsCount)), contentPanEndEdgeStationary, keepVelocity);
    }

    public virtual void RemoveItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (index < 0 || itemsCount < 0 || index + itemsCount > sizes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cannot remove {itemsCount} items from {index} of {sizes.Count}.");
        }

        ChangeCount(() => sizes.RemoveRange(index, itemsCount), contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Moves at once so that the item's pivot point (<paramref name="normalizedPositionOfItemPivotToUse"/>, 0 its
    /// start) sits at <paramref name="normalizedOffsetFromViewportStart"/> of the viewport.</summary>
    public void JumpToItem(int itemIndex, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f)
    {
        var target = OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        CancelAnimation();
        ScrollRect.StopMovement();
        SetOffset(target);
        ComputeVisibility(forceUpdate: false);
    }

    /// <summary>
    /// Scrolls smoothly to the item over <paramref name="duration"/> seconds. <paramref name="onProgress"/> hears the
    /// progress (0 to 1) every frame and may cancel by returning false; <paramref name="onDone"/> runs on arrival.
    /// False when another scroll is running and <paramref name="overrideCurrentScrollingAnimation"/> is not set.
    /// </summary>
    public bool SmoothScrollTo(int itemIndex, float duration, float normalizedOffsetFromViewportStart = 0f, float normalizedPositionOfItemPivotToUse = 0f,
        Func<float, bool>? onProgress = null, Action? onDone = null, bool overrideCurrentScrollingAnimation = false)
    {
        var target = OffsetFor(itemIndex, normalizedOffsetFromViewportStart, normalizedPositionOfItemPivotToUse);
        if (animation.IsActive && !overrideCurrentScrollingAnimation)
        {
            return false;
        }

        ScrollRect.StopMovement();
        animationProgress = onProgress;
        animation.Start(CurrentOffset(), target, duration, Ease.InOutQuad, onDone);
        return true;
    }

    public void OnBeginDrag(PointerEventData eventData) => CancelAnimation();

    protected override void Start()
    {
        base.Start();
        Init();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!IsInitialized)
        {
            return;
        }

        if (animation.IsActive)
        {
            StepAnimation();
        }

        var viewportSize = ViewportRect.size;
        if (viewportSize != lastViewportSize)
        {
            lastViewportSize = viewportSize;
            RebuildLayoutDueToScrollViewSizeChange();
        }

        ComputeVisibility(forceUpdate: false);
    }

    protected override void OnDestroy()
    {
        CancelAnimation();
        foreach (var holder in visible.Concat(recycleBin).ToArray())
        {
            OnBeforeDestroyViewsHolder(holder);
            if (holder.root is not null && IsAlive(holder.root))
            {
                Destroy(holder.root.sceneObject);
            }
        }

        visible.Clear();
        recycleBin.Clear();
        base.OnDestroy();
    }

    private static InvalidOperationException NotSetUp() => new("The recycling adapter is not set up yet (it sets up on its first frame).");

    private void StepAnimation()
    {
        var done = animation.Step(Time.unscaledDeltaTime, out var offset, out var completion);
        SetOffset(offset);
        var progress = animationProgress;
        if (done)
        {
            animationProgress = null;
        }

        if (progress is not null && !progress(done ? 1f : animation.Progress) && !done)
        {
            CancelAnimation();
            return;
        }

        if (done)
        {
            completion?.Invoke();
        }
    }

    private void CancelAnimation()
    {
        animation.Stop();
        animationProgress = null;
    }

    private void ChangeCount(Action change, bool endEdgeStationary, bool keepVelocity)
    {
        var before = IsInitialized ? ContentLength : 0f;
        change();
        startsDirty = true;
        if (!IsInitialized)
        {
            return;
        }

        CancelAnimation();
        if (!keepVelocity)
        {
            ScrollRect.StopMovement();
        }

        RecycleAllVisible();
        if (endEdgeStationary)
        {
            SetOffset(CurrentOffset() + (ContentLength - before));
        }

        ComputeVisibility(forceUpdate: true);
    }
}
