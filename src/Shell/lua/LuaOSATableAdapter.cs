using Orvix.Lua;
using Orvix.UI.Virtual.Recycling.Table;

namespace Runtime;

/// <summary>A recycling table whose columns, rows and row labels Lua gives in one call.</summary>
public sealed class LuaOSATableAdapter : TableAdapter<TableParams, LuaOSATupleViewsHolder>
{
    /// <summary>One label per row; rows past its end keep whatever label their views last showed.</summary>
    public List<string> _Indexes = [];

    public void ReloadData(IList<IColumnInfo> headers, IList<ITuple> tuples, IList<string>? indexes, bool columnSortingSupported)
    {
        var columns = new BasicTableColumns(headers);
        var table = new BasicTableData(columns, tuples, columnSortingSupported);
        _Indexes = indexes is null ? [] : [.. indexes];
        ResetTableWithData(table);
    }

    /// <summary>The same, with the three lists given as Lua arrays.</summary>
    public void ReloadData(LuaTable headers, LuaTable tuples, LuaTable? indexes, bool columnSortingSupported) =>
        ReloadData(Array<IColumnInfo>(headers, "headers"), Array<ITuple>(tuples, "tuples"), indexes is null ? null : Array<string>(indexes, "indexes"), columnSortingSupported);

    protected override void UpdateViewsHolder(LuaOSATupleViewsHolder newOrRecycled)
    {
        base.UpdateViewsHolder(newOrRecycled);
        var index = newOrRecycled.ItemIndex;
        if (_Indexes.Count > 0 && index < _Indexes.Count)
        {
            newOrRecycled.UpdateIndex(_Indexes[index]);
        }
    }

    private static List<T> Array<T>(LuaTable array, string what)
    {
        var n = array.Length;
        var list = new List<T>(n);
        for (var i = 1; i <= n; i++)
        {
            var element = array.Get<object>(i);
            list.Add(element is T value ? value : throw new ArgumentException($"Element {i} of the table's {what} is not a {typeof(T).Name}."));
        }

        return list;
    }
}
