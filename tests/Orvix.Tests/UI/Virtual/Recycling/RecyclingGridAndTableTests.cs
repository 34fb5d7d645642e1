/*
 * Runs the recycling grid and the recycling table in a real scroll view and reads back what their
 * visible holders show. The grid test follows data from a helper list through rows of cells,
 * including a list edited behind the helper's back. The table tests share CreateTable, which
 * builds header, templates and data, and Rows, which turns the visible rows into strings. Changes
 * to data or scroll position are followed by Step before the views are read, while a header tap is
 * checked straight after it.
 */
using System.Globalization;
using System.Numerics;
using Orvix.UI;
using Orvix.UI.Virtual.Recycling.Table;

namespace Orvix.Tests.UI.Virtual.Recycling;

public sealed class RecyclingGridAndTableTests : UITestBase
{
    [Fact]
    public void A_grid_recycles_rows_of_cells_and_rebuilds_from_a_list_changed_outside()
    {
        var canvas = CreateCanvas();
        var (view, _) = RecyclingScene.ScrollView(canvas.transform, new Vector2(400f, 300f));
        var grid = view.AddComponent<TileAdapter>();
        grid.Parameters.cellPrefab = RecyclingScene.Template(view.transform, "Tile", new Vector2(120f, 100f));
        grid.Parameters.cellSpacing = 10f;
        // Ten items in rows of three make four groups, the last holding one cell. Three cells fit
        // because 3 x 120 + 2 x 10 = 380, within the 400 of the view.
        grid.Data.ResetItems([.. Enumerable.Range(0, 10).Select(i => "t" + i.ToString(CultureInfo.InvariantCulture))]);
        Step();

        Assert.Equal(3, grid.CellsPerGroup);
        Assert.Equal(10, grid.GetItemsCount());
        // VisibleItems holds rows, so cells are gathered from within them. Cells without an item
        // stay in their row but are inactive, hence the activeSelf filter.
        var cells = grid.VisibleItems.SelectMany(g => g.ContainingCellViewsHolders).Where(c => c.root.sceneObject.activeSelf).OrderBy(c => c.ItemIndex).ToArray();
        Assert.Equal(["t0", "t1", "t2", "t3", "t4", "t5", "t6", "t7", "t8"], cells.Select(c => c.Label!.text));

        // Jumping takes the index of a cell's item, whereas the ItemIndex of a group is its row:
        // item 9 is in group 9 / 3 = 3, at its first place.
        grid.JumpToItem(9);
        Step();
        var last = grid.VisibleItems.Single(g => g.ItemIndex == 3);
        Assert.Equal([true, false, false], last.ContainingCellViewsHolders.Select(c => c.root.sceneObject.activeSelf));
        Assert.Equal("t9", last.ContainingCellViewsHolders[0].Label!.text);

        // Editing List directly bypasses the helper's own insert and remove methods, so the
        // adapter learns of the change through the notification that follows.
        grid.Data.List.RemoveRange(0, 8);
        grid.Data.NotifyListChangedExternally();
        Step();
        Assert.Equal(2, grid.GetItemsCount());
        Assert.Equal(["t8", "t9"], grid.VisibleItems.SelectMany(g => g.ContainingCellViewsHolders).Where(c => c.root.sceneObject.activeSelf).Select(c => c.Label!.text));
    }

    private (ScoreTable Table, RectTransform Header) CreateTable(bool sorting)
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var (view, _) = RecyclingScene.ScrollView(canvas.transform, new Vector2(600f, 300f));
        // Moves the table down so that its 300 units span y -250 to 50, clear of the header at 170
        // to 230. A tap at y 200 then meets the header alone.
        view.transform.localPosition = new Vector3(0f, -100f, 0f);
        var header = (RectTransform)new SceneObject("Header", canvas.transform, typeof(RectTransform)).transform;
        header.sizeDelta = new Vector2(600f, 60f);
        header.anchoredPosition = new Vector2(0f, 200f);
        var table = view.AddComponent<ScoreTable>();
        table.Parameters.defaultItemSize = 50f;
        table.Parameters.tuplePrefab = RecyclingScene.Template(view.transform, "Row", new Vector2(600f, 50f));
        // RecyclingScene names the text child Label; in the row template it is renamed to
        // IndexText, like the holder member that Rows reads.
        table.Parameters.tuplePrefab.Find("Label")!.sceneObject.name = "IndexText";
        table.Parameters.valuePrefab = RecyclingScene.Template(view.transform, "Value", new Vector2(150f, 50f));
        table.Parameters.headerValuePrefab = RecyclingScene.Template(view.transform, "Column", new Vector2(150f, 60f), button: true);
        table.Parameters.headerContainer = header;
        table.Parameters.indexColumnWidth = 100f;
        Step();

        IColumnInfo[] columns = [new BasicColumnInfo("名字", TableValueType.String), new BasicColumnInfo("分数", TableValueType.Int), new BasicColumnInfo("花色", TableValueType.EnumValue, typeof(Suit))];
        // Raw values differ from the shown text: 1 in the enum column appears as Spades, the
        // double 7.0 in the Int column as 7, and null as an empty string.
        ITuple[] rows =
        [
            new BasicTuple(["小明", 30, 1]),
            new BasicTuple(["Ann", 120, 2]),
            new BasicTuple(["Bo", 7.0, null]),
        ];
        table.ResetTableWithData(new BasicTableData(new BasicTableColumns(columns), rows, sorting));
        Step();
        return (table, header);
    }

    /// <summary>
    /// Gives, for each visible row in order, the index text followed by the three column values, so
    /// the names are at position 1.
    /// </summary>
    private static string[][] Rows(ScoreTable table) =>
        [.. table.VisibleItems.OrderBy(h => h.ItemIndex).Select(h => new[] { h.IndexText!.text }.Concat(Enumerable.Range(0, 3).Select(c => h.Adapter.GetValueText(c)!.text)).ToArray())];

    [Fact]
    public void A_table_shows_its_values_in_columns_and_a_header_click_sorts_them()
    {
        var (table, header) = CreateTable(sorting: true);
        Assert.Equal(
            [["#1", "小明", "30", "Spades"], ["#2", "Ann", "120", "Hearts"], ["#3", "Bo", "7", ""]],
            Rows(table));
        var labels = header.sceneObject.GetComponentsInChildren<Text>();
        Assert.Equal(["名字", "分数", "花色"], labels.Select(t => t.text));

        // The second header sits 100 + 150 from the header's left edge (-300): centre x = -300 + 250 + 75.
        Tap(Screen(25f, 200f));
        // The order 7, 30, 120 shows that numbers are compared by value; as text, 120 would come
        // first. A second click on the same header reverses the order.
        Assert.Equal(["Bo", "小明", "Ann"], Rows(table).Select(r => r[1]));
        Assert.Equal("分数 ^", labels[1].text);
        Tap(Screen(25f, 200f));
        Assert.Equal(["Ann", "小明", "Bo"], Rows(table).Select(r => r[1]));
        Assert.Equal("分数 v", labels[1].text);
    }

    [Fact]
    public void Without_sorting_a_header_click_changes_nothing()
    {
        var (table, _) = CreateTable(sorting: false);
        Tap(Screen(25f, 200f));
        Assert.Equal(["小明", "Ann", "Bo"], Rows(table).Select(r => r[1]));
        // The same table that ignores a click refuses a sort asked for in code with an exception.
        Assert.Throws<InvalidOperationException>(() => table.SortByColumn(1, ColumnSortingState.Ascending));
    }
}
