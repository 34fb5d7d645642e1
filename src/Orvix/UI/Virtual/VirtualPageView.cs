namespace Orvix.UI.Virtual;

/// <summary>
/// A virtualised carousel driven by a scroll position in item units (usually a <see cref="Scroller"/>'s): items
/// sit <see cref="cellInterval"/> apart along a 0-to-1 span, the current position at <see cref="scrollOffset"/>;
/// only the cells that fall inside the span exist, and they are reused.
/// </summary>
public abstract class VirtualPageView<TItem, TContext> : UIBehaviour
    where TContext : class, new()
{
    private readonly List<PageViewCell<TItem, TContext>> pool = [];
    private IList<TItem> items = Array.Empty<TItem>();
    private float currentPosition;

    /// <summary>Distance between neighbouring items on the 0-to-1 span.</summary>
    [SerializeField]
    public float cellInterval = 0.5f;

    /// <summary>Where on the span the item at the current position sits.</summary>
    [SerializeField]
    public float scrollOffset = 0.5f;

    [SerializeField]
    public bool loop;

    /// <summary>Parent of the cells; this object when not set.</summary>
    [SerializeField]
    public Transform? cellContainer;

    public TContext Context { get; } = new();

    public IList<TItem> ItemsSource => items;

    public int ItemCount => items.Count;

    public float CurrentPosition => currentPosition;

    public int CreatedCellCount => pool.Count;

    protected abstract SceneObject? CellTemplate { get; }

    /// <summary>Shows <paramref name="itemsSource"/> (kept, not copied) at the current position.</summary>
    public void UpdateContents(IList<TItem> itemsSource)
    {
        ArgumentNullException.ThrowIfNull(itemsSource);
        items = itemsSource;
        Place(currentPosition, force: true);
    }

    public void Refresh() => Place(currentPosition, force: true);

    /// <summary>Moves the view to <paramref name="position"/> (in items); the scroller's value-changed notification
    /// is meant to call this.</summary>
    public void UpdatePosition(float position) => Place(position, force: false);

    private void Place(float position, bool force)
    {
        if (cellInterval <= 0f)
        {
            throw new InvalidOperationException($"The page view on '{name}' needs a positive cell interval.");
        }

        currentPosition = position;
        var p = position - (scrollOffset / cellInterval);
        var firstIndex = (int)MathF.Ceiling(p);
        var firstPosition = (MathF.Ceiling(p) - p) * cellInterval;
        if (items.Count > 0 && firstPosition + (pool.Count * cellInterval) <= 1f)
        {
            Grow(firstPosition);
        }

        var count = pool.Count;
        for (var k = 0; k < count; k++)
        {
            var index = firstIndex + k;
            var cellPosition = firstPosition + (k * cellInterval);
            var cell = pool[Wrap(index, count)];
            if (loop && items.Count > 0)
            {
                index = Wrap(index, items.Count);
            }

            if (index < 0 || index >= items.Count || cellPosition > 1f)
            {
                cell.Index = -1;
                cell.SetVisible(false);
                continue;
            }

            if (force || cell.Index != index || !cell.IsVisible)
            {
                cell.Index = index;
                cell.SetVisible(true);
                cell.UpdateContent(items[index]);
            }

            cell.UpdatePosition(cellPosition);
        }
    }

    private void Grow(float firstPosition)
    {
        var template = CellTemplate ?? throw new InvalidOperationException($"The page view on '{name}' has no cell template.");
        var needed = (int)MathF.Ceiling((1f - firstPosition) / cellInterval) + 1;
        var parent = cellContainer is not null && IsAlive(cellContainer) ? cellContainer : transform;
        while (pool.Count < needed)
        {
            var copy = Instantiate(template, parent);
            copy.SetActive(true);
            var cell = copy.GetComponent<PageViewCell<TItem, TContext>>() ?? throw new InvalidOperationException(
                $"The cell template '{template.name}' of '{name}' has no page cell component for {typeof(TItem).Name} items.");
            cell.Context = Context;
            cell.Initialize();
            cell.SetVisible(false);
            pool.Add(cell);
        }
    }

    private static int Wrap(int index, int count) => count < 1 ? 0 : ((index % count) + count) % count;
}
