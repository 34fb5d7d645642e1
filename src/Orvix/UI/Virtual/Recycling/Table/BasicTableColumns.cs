/*
 * Builds one ColumnState per column information up front and returns that same instance on each
 * call, so a sorting state written by the table data is what the headers later read.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>The columns of a table, in order, from their informations.</summary>
public sealed class BasicTableColumns : ITableColumns
{
    private readonly ColumnState[] states;

    public BasicTableColumns(IList<IColumnInfo> columnInfos)
    {
        ArgumentNullException.ThrowIfNull(columnInfos);
        // Copied once, so later changes to the passed list add or remove no columns; a null entry
        // fails here with its position.
        states = [.. columnInfos.Select((info, i) => new ColumnState(info ?? throw new ArgumentException($"Column {i} has no information.", nameof(columnInfos))))];
    }

    public int ColumnsCount => states.Length;

    public ColumnState GetColumnState(int column) => states[column];
}
