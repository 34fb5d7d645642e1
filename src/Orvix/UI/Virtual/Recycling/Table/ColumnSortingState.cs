/*
 * Sorting states of a column; None is zero, so a new ColumnState starts unsorted.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

public enum ColumnSortingState
{
    None = 0,
    Ascending = 1,
    Descending = 2,
}
