namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>A column of a table as it stands: its information and how the table is sorted by it.</summary>
public sealed class ColumnState(IColumnInfo info)
{
    public IColumnInfo Info { get; } = info ?? throw new ArgumentNullException(nameof(info));

    public ColumnSortingState CurrentSortingState { get; set; }
}
