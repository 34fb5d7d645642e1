/*
 * Presents a grid to the base adapter as a list of rows: the base sizes, places and recycles one
 * unit per row, while the count kept here is in cells. Rows converts a cell count into the number
 * handed down, and ToUnitIndex does the same for an index. Init settles how many cells a row holds
 * before the base makes any views. Row holders are then built with that many cells, filled cell by
 * cell, and pass the recycle and destroy hooks on to them.
 */
using System.Numerics;

namespace Orvix.UI.Virtual.Recycling;

/// <summary>
/// A recycling grid: cells of one template in rows of <see cref="GridParams.cellsPerGroup"/>; rows are the unit
/// recycled, and counts, indices and scrolls are in cells. Cells are not measured.
/// </summary>
public abstract class GridAdapter<TParams, TCellVH> : RecyclingAdapter<TParams, CellGroupViewsHolder<TCellVH>>
    where TParams : GridParams, new()
    where TCellVH : CellViewsHolder, new()
{
    private int cellsCount;
    /// <summary>
    /// Stays 1 until Init works it out and is not changed after that, so a recycled row has the
    /// right number of cells for whichever row it shows next.
    /// </summary>
    private int perGroup = 1;

    public int CellsPerGroup => perGroup;

    public override int GetItemsCount() => cellsCount;

    /// <summary>Fills a cell's views for the item at its <see cref="AbstractViewsHolder.ItemIndex"/>.</summary>
    protected abstract void UpdateCellViewsHolder(TCellVH viewsHolder);

    protected virtual void OnBeforeRecycleOrDisableCellViewsHolder(TCellVH viewsHolder, int newItemIndex)
    {
    }

    public override void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        var cell = Parameters.cellPrefab ?? throw new InvalidOperationException($"The grid adapter on '{name}' has no cell template.");
        var vertical = Parameters.orientation == ScrollAxis.Vertical;
        // A row is as long along the scroll axis as one cell. This replaces a value set in the
        // layout, and the base fills its row sizes from it.
        Parameters.defaultItemSize = vertical ? cell.rect.height : cell.rect.width;
        var scroll = sceneObject.GetComponent<ScrollRect>();
        var view = scroll?.viewport ?? scroll?.rectTransform ?? rectTransform;
        var across = vertical ? view.rect.width : view.rect.height;
        var cellAcross = vertical ? cell.rect.width : cell.rect.height;
        // A row of n cells has n - 1 gaps, so one spacing is added to the room before dividing:
        // 320 across with cells of 100 and spacing 10 gives 330 / 110 = 3. A cell wider than the
        // view still gives a row of one.
        perGroup = Parameters.cellsPerGroup > 0
            ? Parameters.cellsPerGroup
            : Math.Max(1, (int)MathF.Floor((across + Parameters.cellSpacing) / (cellAcross + Parameters.cellSpacing)));
        var cells = cellsCount;
        base.Init();
        // Counts given before set-up were split into rows of one cell, so the rows are counted
        // again with the final perGroup. The base method is called directly because the override
        // here expects cells.
        base.ResetItems(Rows(cells));
    }

    public override void ResetItems(int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(itemsCount);
        // Stored before the base call, which may fill rows at once; filling reads this count to
        // decide which cells show.
        cellsCount = itemsCount;
        base.ResetItems(Rows(itemsCount), contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Any insertion rebuilds the rows from the new count.</summary>
    public override void InsertItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        // The unsigned cast makes a negative index huge, so one comparison rejects both ends. An
        // index equal to the count is allowed and appends.
        if ((uint)index > (uint)cellsCount || itemsCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cells can be inserted at 0 to {cellsCount}.");
        }

        ResetItems(cellsCount + itemsCount, contentPanEndEdgeStationary, keepVelocity);
    }

    public override void RemoveItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (index < 0 || itemsCount < 0 || index + itemsCount > cellsCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cannot remove {itemsCount} cells from {index} of {cellsCount}.");
        }

        // Only the new count matters, not where the cells went: the visible rows are recycled and
        // filled again by item index.
        ResetItems(cellsCount - itemsCount, contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>
    /// With 4 cells per row, cell 9 lies in row 9 / 4 = 2.
    /// </summary>
    protected override int ToUnitIndex(int itemIndex) => itemIndex / perGroup;

    protected sealed override CellGroupViewsHolder<TCellVH> CreateViewsHolder(int itemIndex)
    {
        var template = Parameters.cellPrefab!;
        var group = new CellGroupViewsHolder<TCellVH>();
        var groupObject = new SceneObject("CellGroup", Content, typeof(RectTransform));
        group.AttachRoot((RectTransform)groupObject.transform);
        var cells = new TCellVH[perGroup];
        var vertical = Parameters.orientation == ScrollAxis.Vertical;
        var across = vertical ? template.rect.width : template.rect.height;
        var rowLength = (perGroup * across) + ((perGroup - 1) * Parameters.cellSpacing);
        for (var c = 0; c < perGroup; c++)
        {
            var cell = new TCellVH();
            // The cell has no item yet; UpdateViewsHolder gives it one once the row's own index is
            // known.
            cell.Init(template, group.root, -1);
            var rect = cell.root;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            // Cells are centred on the row: three of 100 with spacing 10 make a row of 320, so
            // their centres stand at -110, 0 and 110. In a horizontal grid the sign is flipped,
            // because y grows upwards and the first cell belongs at the top.
            var at = (-rowLength / 2f) + (across / 2f) + (c * (across + Parameters.cellSpacing));
            rect.anchoredPosition = vertical ? new Vector2(at, 0f) : new Vector2(0f, -at);
            cells[c] = cell;
        }

        group.ContainingCellViewsHolders = cells;
        return group;
    }

    protected sealed override void UpdateViewsHolder(CellGroupViewsHolder<TCellVH> newOrRecycled)
    {
        var row = newOrRecycled.ItemIndex;
        var cells = newOrRecycled.ContainingCellViewsHolders;
        for (var c = 0; c < cells.Length; c++)
        {
            var cell = cells[c];
            var index = (row * perGroup) + c;
            // The last row may be partly empty: with 10 cells in rows of 4, row 2 shows cells 8
            // and 9 and hides the other two, which get index -1.
            var shows = index < cellsCount;
            if (cell.root.sceneObject.activeSelf != shows)
            {
                cell.root.sceneObject.SetActive(shows);
            }

            cell.ItemIndex = shows ? index : -1;
            if (shows)
            {
                UpdateCellViewsHolder(cell);
            }
        }
    }

    protected sealed override void OnBeforeRecycleOrDisableViewsHolder(CellGroupViewsHolder<TCellVH> inRecycleBinOrVisible, int newItemIndex)
    {
        foreach (var cell in inRecycleBinOrVisible.ContainingCellViewsHolders)
        {
            // Hidden cells have no item to leave and are skipped. The others still carry their
            // item index while the hook runs.
            if (cell.ItemIndex >= 0)
            {
                OnBeforeRecycleOrDisableCellViewsHolder(cell, -1);
            }
        }
    }

    protected sealed override void OnBeforeDestroyViewsHolder(CellGroupViewsHolder<TCellVH> viewsHolder)
    {
        foreach (var cell in viewsHolder.ContainingCellViewsHolders)
        {
            cell.OnBeforeDestroy();
        }

        viewsHolder.OnBeforeDestroy();
    }

    /// <summary>
    /// Rounds up so that a partly filled row counts: 10 cells in rows of 4 give 13 / 4 = 3, and 0
    /// cells give 0.
    /// </summary>
    private int Rows(int cells) => (cells + perGroup - 1) / perGroup;
}
