using System.Numerics;

namespace Orvix.UI.Virtual;

/// <summary>A virtualised list of cells of one size along the scroll axis, on the <see cref="ScrollRect"/> of its object.</summary>
public abstract class VirtualListView<TItem, TContext> : VirtualScrollRectView<TItem, TContext>
    where TContext : class, new()
{
    /// <summary>Length of every cell along the scroll axis.</summary>
    protected abstract float CellSize { get; }

    protected sealed override float UnitLength => CellSize;

    private protected sealed override Unit BuildUnit(RectTransform parent)
    {
        var cell = MakeCell(parent);
        return new Unit(cell.rectTransform, [cell]);
    }

    private protected sealed override void PlaceUnit(Unit unit, float start, float normalizedPosition)
    {
        var cell = unit.Cells[0];
        var rect = cell.rectTransform;
        var centre = start + (CellSize / 2f);
        Vector2 local;
        if (Axis == ScrollAxis.Vertical)
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            local = new Vector2(0f, -centre);
        }
        else
        {
            rect.anchorMin = rect.anchorMax = new Vector2(0f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            local = new Vector2(centre, 0f);
        }

        cell.UpdatePosition(normalizedPosition, local);
    }
}
