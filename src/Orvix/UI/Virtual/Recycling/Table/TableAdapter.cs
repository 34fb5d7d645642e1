/*
 * Joins table data to recycled row views and a clickable header row. ResetTableWithData must run
 * first: it stores the data, builds the headers and resets the item count, after which rows are
 * created and filled by position in the data's current order. A header click picks a direction and
 * goes through SortByColumn, which sorts the data, rewrites the header texts from the column
 * states and resets the rows so they are read again in the new order.
 */
using System.Numerics;

namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>
/// A recycling table: one row per tuple of its data, a cell per column, and an optional header row whose
/// buttons sort the rows by their column (ascending, then descending) when the data allows sorting.
/// </summary>
public abstract class TableAdapter<TParams, TTupleVH> : RecyclingAdapter<TParams, TTupleVH>
    where TParams : TableParams, new()
    where TTupleVH : TupleViewsHolder, new()
{
    /// <summary>
    /// A header's position here is its column number; Label is null when the header has no text.
    /// </summary>
    private readonly List<(Button Button, Text? Label)> headers = [];

    public ITableData? Data { get; private set; }

    /// <summary>Shows <paramref name="data"/> from its first row.</summary>
    public void ResetTableWithData(ITableData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        BuildHeaders();
        ResetItems(data.Count);
    }

    /// <summary>Sorts by <paramref name="column"/> as its header would, and shows the rows again.</summary>
    public void SortByColumn(int column, ColumnSortingState state)
    {
        // Unlike a header click, which is ignored when the data does not support sorting, this
        // call passes the request on, and BasicTableData then throws.
        var data = Data ?? throw new InvalidOperationException("The table has no data yet.");
        data.Sort(column, state);
        ShowHeaderTexts();
        ResetItems(data.Count);
    }

    protected override TTupleVH CreateViewsHolder(int itemIndex)
    {
        var row = Parameters.tuplePrefab ?? throw new InvalidOperationException($"The table adapter on '{name}' has no row template.");
        var value = Parameters.valuePrefab ?? throw new InvalidOperationException($"The table adapter on '{name}' has no value template.");
        var holder = new TTupleVH();
        holder.Init(row, Content, itemIndex);
        // Comes after Init because the cells are parented to the holder's root. No cells exist
        // yet; the first UpdateViews makes them.
        holder.Adapter = new TupleAdapter(holder.root, value, Parameters.columnWidth, Parameters.indexColumnWidth);
        return holder;
    }

    protected override void UpdateViewsHolder(TTupleVH newOrRecycled)
    {
        var data = Data ?? throw new InvalidOperationException("The table has no data yet.");
        // ItemIndex is a position in the sorted order, so after a sort the same index can give
        // another tuple.
        newOrRecycled.UpdateViews(data.GetTuple(newOrRecycled.ItemIndex), data.Columns);
    }

    private void BuildHeaders()
    {
        foreach (var (button, _) in headers)
        {
            if (IsAlive(button))
            {
                // Destroys the whole header cell, not just its button component.
                Destroy(button.sceneObject);
            }
        }

        headers.Clear();
        if (Parameters.headerContainer is not { } container || Parameters.headerValuePrefab is not { } prefab)
        {
            return;
        }

        var columns = Data!.Columns;
        for (var c = 0; c < columns.ColumnsCount; c++)
        {
            var cell = (RectTransform)Instantiate(prefab.sceneObject, container).transform;
            cell.sceneObject.SetActive(true);
            cell.anchorMin = Vector2.Zero;
            cell.anchorMax = new Vector2(0f, 1f);
            cell.pivot = new Vector2(0f, 0.5f);
            cell.sizeDelta = new Vector2(Parameters.columnWidth, 0f);
            // Anchored to the container's left edge at full height, headers line up by the same
            // formula as the row cells: with an index width of 40 and a column width of 150,
            // column 2 starts at 340.
            cell.anchoredPosition = new Vector2(Parameters.indexColumnWidth + (c * Parameters.columnWidth), 0f);
            var button = cell.sceneObject.GetComponent<Button>() ?? cell.sceneObject.AddComponent<Button>();
            // The handler needs its own copy: a for loop has a single c, which would equal
            // ColumnsCount by the time of a click.
            var column = c;
            button.onClick.AddListener(() => OnHeaderClicked(column));
            headers.Add((button, cell.sceneObject.GetComponentInChildren<Text>()));
        }

        ShowHeaderTexts();
    }

    private void OnHeaderClicked(int column)
    {
        var data = Data;
        if (data is null || !data.ColumnSortingSupported)
        {
            return;
        }

        // Clicks alternate between the two directions and do not return to None. A column not
        // sorted now starts ascending, since sorting another column cleared its state.
        var state = data.Columns.GetColumnState(column).CurrentSortingState == ColumnSortingState.Ascending
            ? ColumnSortingState.Descending
            : ColumnSortingState.Ascending;
        SortByColumn(column, state);
    }

    private void ShowHeaderTexts()
    {
        var columns = Data!.Columns;
        for (var c = 0; c < headers.Count && c < columns.ColumnsCount; c++)
        {
            if (headers[c].Label is not { } label)
            {
                continue;
            }

            var state = columns.GetColumnState(c);
            // The switch binds tighter than the plus, so only the suffix depends on the state:
            // "Score" sorted ascending shows as "Score ^".
            label.text = state.Info.DisplayName + state.CurrentSortingState switch
            {
                ColumnSortingState.Ascending => " ^",
                ColumnSortingState.Descending => " v",
                _ => string.Empty,
            };
        }
    }
}
