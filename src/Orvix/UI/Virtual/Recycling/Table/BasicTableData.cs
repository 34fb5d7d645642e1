/*
 * Serves table rows by position through an array that sorting replaces. Sort records the sorting
 * state on the columns, then builds a new order from the original rows, so successive sorts do not
 * build on each other. The order is a snapshot: changing a value in a row does not move it until
 * the next Sort.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>Rows of a table over given columns; sorting reorders a view of the rows and keeps the originals.</summary>
public sealed class BasicTableData : ITableData
{
    private readonly ITuple[] original;
    private ITuple[] order;

    public BasicTableData(ITableColumns columns, IList<ITuple> tuples, bool columnSortingSupported)
    {
        Columns = columns ?? throw new ArgumentNullException(nameof(columns));
        ArgumentNullException.ThrowIfNull(tuples);
        original = [.. tuples];
        for (var i = 0; i < original.Length; i++)
        {
            if (original[i] is null)
            {
                throw new ArgumentException($"Row {i} of the table is missing.", nameof(tuples));
            }
        }

        // Both fields share one array until the first sort; this works because Sort assigns a new
        // array and does not reorder in place.
        order = original;
        ColumnSortingSupported = columnSortingSupported;
    }

    public ITableColumns Columns { get; }

    public int Count => order.Length;

    public bool ColumnSortingSupported { get; }

    public ITuple GetTuple(int index) => order[index];

    public void Sort(int column, ColumnSortingState state)
    {
        if (!ColumnSortingSupported)
        {
            throw new InvalidOperationException("This table was built without column sorting.");
        }

        if ((uint)column >= (uint)Columns.ColumnsCount)
        {
            throw new ArgumentOutOfRangeException(nameof(column), column, $"The table has {Columns.ColumnsCount} columns.");
        }

        // Only one column is marked as sorted at a time; the others go back to None.
        for (var c = 0; c < Columns.ColumnsCount; c++)
        {
            Columns.GetColumnState(c).CurrentSortingState = c == column ? state : ColumnSortingState.None;
        }

        if (state == ColumnSortingState.None)
        {
            order = original;
            return;
        }

        var type = Columns.GetColumnState(column).Info.ValueType;
        // A row too short for the column sorts as if its value were null. OrderBy is stable, so
        // equal rows keep their original order.
        var sorted = original.OrderBy(t => column < t.Length ? t.GetValue(column) : null, Comparer<object?>.Create((a, b) => TableValues.Compare(a, b, type)));
        // Descending is the ascending result reversed, ties and nulls included: rows A=2, B=1, C=2
        // give B, A, C ascending and C, A, B descending, with empty values last.
        order = state == ColumnSortingState.Ascending ? [.. sorted] : [.. sorted.Reverse()];
    }
}
