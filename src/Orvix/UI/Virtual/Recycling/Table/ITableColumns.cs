/*
 * Gives access to each column's live state, which sorting writes and headers read back.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

public interface ITableColumns
{
    int ColumnsCount { get; }

    ColumnState GetColumnState(int column);
}
