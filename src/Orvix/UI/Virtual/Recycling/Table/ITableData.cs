namespace Orvix.UI.Virtual.Recycling.Table;

public interface ITableData
{
    ITableColumns Columns { get; }

    int Count { get; }

    bool ColumnSortingSupported { get; }

    ITuple GetTuple(int index);

    /// <summary>Orders the rows by a column (None restores the original order).</summary>
    void Sort(int column, ColumnSortingState state);
}
