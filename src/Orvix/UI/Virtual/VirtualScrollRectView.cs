using System.Numerics;

namespace Orvix.UI.Virtual;

/// <summary>
/// The virtualising core of lists and grids on a <see cref="ScrollRect"/>: the content is sized for every item,
/// but only the units (a cell, or a row group of cells) that the viewport shows exist; units that scroll out are
/// kept and given the items that scroll in. Set up on the first frame; contents handed over before that are
/// shown then.
/// </summary>
public abstract partial class VirtualScrollRectView<TItem, TContext> : UIBehaviour, IBeginDragHandler, IEndDragHandler
    where TContext : class, new()
{
    private readonly List<Unit> visible = [];
    private readonly Stack<Unit> spare = new();
    private IList<TItem> items = Array.Empty<TItem>();
    private int contentVersion;
    private ScrollAnimation animation;
    private ScrollRect? scroll;
    private RectTransform? content;
    private Action<Vector2>? onScrolled;

    /// <summary>Space between units along the scroll axis.</summary>
    [SerializeField]
    public float spacing;

    /// <summary>Space before the first unit and after the last one.</summary>
    [SerializeField]
    public float paddingHead;

    [SerializeField]
    public float paddingTail;

    /// <summary>Called when the user starts and ends dragging the view.</summary>
    public Action? onBeginDrag;

    public Action? onEndDrag;

    /// <summary>Shared by every cell of the view.</summary>
    public TContext Context { get; } = new();

    public bool IsInitialized { get; private set; }

    public IList<TItem> ItemsSource => items;

    public int ItemCount => items.Count;

    /// <summary>How many cells the view has made so far (cells are reused, so this stays near the viewport's need).</summary>
    public int CreatedCellCount { get; private set; }

    public bool IsScrolling => animation.IsActive;

    public ScrollRect ScrollRect => scroll ?? throw NotSetUp();

    public ScrollAxis Axis => scroll is { vertical: false, horizontal: true } ? ScrollAxis.Horizontal : ScrollAxis.Vertical;

    /// <summary>The template a cell is made from.</summary>
    protected abstract SceneObject? CellTemplate { get; }

    /// <summary>Length of one unit along the scroll axis.</summary>
    protected abstract float UnitLength { get; }

    /// <summary>Items one unit shows: 1 for a list, the columns of a grid.</summary>
    protected virtual int CellsPerUnit => 1;

    /// <summary>Makes a unit under the content, its cells initialised.</summary>
    private protected abstract Unit BuildUnit(RectTransform parent);

    /// <summary>Places the cells of a unit for its current index; lists place the one cell, grids lay out the row.</summary>
    private protected abstract void PlaceUnit(Unit unit, float start, float normalizedPosition);

    /// <summary>Called once while setting up, before the first layout.</summary>
    protected virtual void OnSetUp()
    {
    }

    protected override void Start()
    {
        base.Start();
        SetUp();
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
            var done = animation.Step(Time.unscaledDeltaTime, out var offset, out var completion);
            SetOffset(offset);
            if (done)
            {
                completion?.Invoke();
            }
        }

        Relayout(force: false);
    }

    protected override void OnDestroy()
    {
        animation.Stop();
        if (scroll is not null && onScrolled is not null)
        {
            scroll.onValueChanged.RemoveListener(onScrolled);
        }

        base.OnDestroy();
    }

    /// <summary>Shows <paramref name="itemsSource"/> (kept, not copied); before set-up it is shown once the view is set up.</summary>
    public void UpdateContents(IList<TItem> itemsSource)
    {
        ArgumentNullException.ThrowIfNull(itemsSource);
        items = itemsSource;
        contentVersion++;
        if (IsInitialized)
        {
            ResizeContent();

            // Fewer items may end before the old position: keep the view on the content.
            var limit = Math.Max(0f, ContentLength - ViewportLength);
            if (CurrentOffset() > limit)
            {
                animation.Stop();
                SetOffset(limit);
            }

            Relayout(force: true);
        }
    }

    /// <summary>Gives every visible cell its item again.</summary>
    public void Refresh()
    {
        contentVersion++;
        if (IsInitialized)
        {
            Relayout(force: true);
        }
    }

    /// <summary>
    /// Scrolls so that item <paramref name="index"/> sits at <paramref name="alignment"/> of the viewport (0 start,
    /// 1 end, 0.5 centred), over <paramref name="duration"/> seconds; <paramref name="onComplete"/> runs when it
    /// arrives. A drag or another scroll cancels it without completing.
    /// </summary>
    public void ScrollTo(int index, float duration, ScrollEase ease, float alignment, Action? onComplete = null)
    {
        var target = OffsetFor(index, alignment);
        var curve = ScrollEases.ToTweenEase(ease);
        ScrollRect.StopMovement();
        animation.Start(CurrentOffset(), target, duration, curve, onComplete);
    }

    /// <summary>Moves at once so that item <paramref name="index"/> sits at <paramref name="alignment"/> of the viewport.</summary>
    public void JumpTo(int index, float alignment)
    {
        var target = OffsetFor(index, alignment);
        animation.Stop();
        ScrollRect.StopMovement();
        SetOffset(target);
        Relayout(force: false);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        animation.Stop();
        onBeginDrag?.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke();

    /// <summary>Sets the view up now (normally on its first frame); later calls do nothing.</summary>
    protected void SetUp()
    {
        if (IsInitialized)
        {
            return;
        }

        scroll = sceneObject.GetComponent<ScrollRect>() ?? throw new InvalidOperationException(
            $"The virtualised view on '{name}' needs a ScrollRect on the same object.");
        content = scroll.content ?? throw new InvalidOperationException($"The ScrollRect of '{name}' has no content.");
        OnSetUp();
        if (CellTemplate is null)
        {
            throw new InvalidOperationException($"The virtualised view on '{name}' has no cell template.");
        }

        // The content grows from the start edge of the viewport, so offsets are measured from there.
        var vertical = Axis == ScrollAxis.Vertical;
        var size = content.sizeDelta;
        content.SetPlacement(
            vertical ? new Vector2(0f, 1f) : Vector2.Zero,
            vertical ? Vector2.One : new Vector2(0f, 1f),
            Vector2.Zero,
            vertical ? new Vector2(0f, size.Y) : new Vector2(size.X, 0f),
            vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f));
        onScrolled = _ => Relayout(force: false);
        scroll.onValueChanged.AddListener(onScrolled);
        IsInitialized = true;
        ResizeContent();
        Relayout(force: true);
    }

    private static InvalidOperationException NotSetUp() => new("The virtualised view is not set up yet (it sets up on its first frame).");

    private float Stride => UnitLength + spacing;

    private int UnitCount => (items.Count + CellsPerUnit - 1) / Math.Max(1, CellsPerUnit);

    private float ViewportLength
    {
        get
        {
            var view = scroll!.viewport ?? scroll.rectTransform;
            return Axis == ScrollAxis.Vertical ? view.rect.height : view.rect.width;
        }
    }

    private float ContentLength
    {
        get
        {
            var units = UnitCount;
            return paddingHead + paddingTail + (units * UnitLength) + (Math.Max(0, units - 1) * spacing);
        }
    }

    private void ResizeContent()
    {
        var length = ContentLength;
        var size = content!.sizeDelta;
        content.sizeDelta = Axis == ScrollAxis.Vertical ? size with { Y = length } : size with { X = length };
    }

    /// <summary>Distance the content has moved from its start, along the scroll axis.</summary>
    private float CurrentOffset()
    {
        var p = content!.anchoredPosition;
        return Axis == ScrollAxis.Vertical ? p.Y : -p.X;
    }

    private void SetOffset(float offset)
    {
        var p = content!.anchoredPosition;
        content.anchoredPosition = Axis == ScrollAxis.Vertical ? p with { Y = offset } : p with { X = -offset };
    }

    private float OffsetFor(int index, float alignment)
    {
        if (!IsInitialized)
        {
            throw NotSetUp();
        }

        var unit = Math.Max(0, index) / Math.Max(1, CellsPerUnit);
        var view = ViewportLength;
        var target = paddingHead + (unit * Stride) - (alignment * (view - UnitLength));
        return Math.Clamp(target, 0f, Math.Max(0f, ContentLength - view));
    }
}
