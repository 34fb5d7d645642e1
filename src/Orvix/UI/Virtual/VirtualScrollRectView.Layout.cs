namespace Orvix.UI.Virtual;

public abstract partial class VirtualScrollRectView<TItem, TContext>
{
    /// <summary>A reusable piece of the view: one cell for lists, a row group for grids.</summary>
    private protected sealed class Unit(RectTransform root, ScrollViewCell<TItem, TContext>[] cells)
    {
        public RectTransform Root { get; } = root;

        public ScrollViewCell<TItem, TContext>[] Cells { get; } = cells;

        public int Index { get; set; } = -1;

        public int Version { get; set; } = -1;
    }

    /// <summary>Makes one cell from the template under <paramref name="parent"/> and initialises it.</summary>
    private protected ScrollViewCell<TItem, TContext> MakeCell(Transform parent)
    {
        var copy = Instantiate(CellTemplate!, parent);
        copy.SetActive(true);
        var cell = copy.GetComponent<ScrollViewCell<TItem, TContext>>() ?? throw new InvalidOperationException(
            $"The cell template '{CellTemplate!.name}' of '{name}' has no cell component for {typeof(TItem).Name} items.");
        cell.Context = Context;
        CreatedCellCount++;
        cell.Initialize();
        return cell;
    }

    /// <summary>Brings the set of units in line with the viewport and places them; with <paramref name="force"/>, or
    /// after new contents, every unit gets its items again.</summary>
    private void Relayout(bool force)
    {
        if (!IsInitialized)
        {
            return;
        }

        var offset = CurrentOffset();
        var view = ViewportLength;
        var stride = Stride;
        var units = UnitCount;
        var first = 0;
        var last = -1;
        if (units > 0 && stride > 0f)
        {
            // One unit more than the viewport can show at once, so that the count stays the same while the view
            // scrolls and no unit is switched off and on at every boundary.
            first = Math.Clamp((int)MathF.Floor((offset - paddingHead) / stride), 0, units - 1);
            last = Math.Min(units - 1, first + (int)MathF.Ceiling(view / stride));
        }

        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var unit = visible[i];
            if (unit.Index < first || unit.Index > last)
            {
                // Kept active for now: in a steady scroll the unit that leaves is the one the next item takes, and
                // switching objects off and on costs more than moving them.
                unit.Index = -1;
                spare.Push(unit);
                visible[i] = visible[^1];
                visible.RemoveAt(visible.Count - 1);
            }
        }

        for (var index = first; index <= last; index++)
        {
            var unit = Find(index);
            if (unit is null)
            {
                unit = spare.Count > 0 ? spare.Pop() : BuildUnit(content!);
                if (!unit.Root.sceneObject.activeSelf)
                {
                    unit.Root.sceneObject.SetActive(true);
                }

                unit.Index = index;
                unit.Version = -1;
                visible.Add(unit);
            }

            if (force || unit.Version != contentVersion)
            {
                unit.Version = contentVersion;
                FillUnit(unit);
            }

            var start = paddingHead + (index * stride);
            var normalized = view > 0f ? (start + (UnitLength / 2f) - offset) / view : 0f;
            PlaceUnit(unit, start, normalized);
        }

        foreach (var unused in spare)
        {
            if (unused.Root.sceneObject.activeSelf)
            {
                unused.Root.sceneObject.SetActive(false);
            }
        }
    }

    private Unit? Find(int index)
    {
        foreach (var unit in visible)
        {
            if (unit.Index == index)
            {
                return unit;
            }
        }

        return null;
    }

    private void FillUnit(Unit unit)
    {
        var per = CellsPerUnit;
        for (var c = 0; c < unit.Cells.Length; c++)
        {
            var cell = unit.Cells[c];
            var itemIndex = (unit.Index * per) + c;
            if (c >= per || itemIndex >= items.Count)
            {
                cell.Index = -1;
                cell.SetVisible(false);
                continue;
            }

            cell.Index = itemIndex;
            cell.SetVisible(true);
            cell.UpdateContent(items[itemIndex]);
        }
    }
}
