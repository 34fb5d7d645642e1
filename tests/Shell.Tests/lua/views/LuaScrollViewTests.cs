/*
 * Tests the scrolling list view and the page view whose cells are driven by Lua classes.
 * CreateList and CreatePages build a view with an inactive cell template, give the cell a script
 * through CellScript and expose the view to Lua as list or pages. Tests then scroll, jump, reload,
 * tap or swipe, run frames with Step, and check offsets, selection, cell texts and notes. Loading
 * the list before the first Step only queues the work, so most tests run a frame before they
 * measure anything.
 */
using System.Numerics;
using Orvix;
using Orvix.Lua;
using Orvix.UI;
using Orvix.UI.Virtual;
using Runtime;

namespace Shell.Tests.lua.views;

public sealed class LuaScrollViewTests : LuaViewTestBase
{
    /// <summary>
    /// updateContent reads the selection from the shared view and adds " *" to the selected row, so
    /// a label shows both its item and whether the cell saw the current selection. It also counts
    /// fills in the global contents.
    /// </summary>
    private const string RowCell = """
        local Row = {}
        Row.__index = Row
        function Row.new() return setmetatable({}, Row) end
        function Row:initialize() self.label = self.cell.sceneObject:GetComponentInChildren(CS.Orvix.UI.Text) end
        function Row:updateContent(item)
            local view = self.cell.Context
            self.label.text = item.luaData.name .. (view.SelectedIndex == self.cell.Index and ' *' or '')
            contents = contents + 1
        end
        return Row
        """;

    /// <summary>A 400 x 400 vertical list with 100-unit Lua rows; the template's button clicks its cell.</summary>
    private LuaFSVListView CreateList(string cellSource = RowCell)
    {
        // contents must be a number before any cell is filled, since updateContent adds to it.
        // view.addNode counts the cells offered to the view's Lua object.
        Env.DoString("contents = 0 view = { nodes = 0 } function view.addNode(v, node) v.nodes = v.nodes + 1 end");
        var node = Rect(Canvas.transform, "List", Vector2.Zero, new Vector2(400f, 400f)).sceneObject;
        node.AddComponent<Image>();
        node.AddComponent<RectMask2D>();
        var scroll = node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.content = Rect(node.transform, "Content", Vector2.Zero, new Vector2(400f, 0f));
        var template = Rect(node.transform, "Row", Vector2.Zero, new Vector2(380f, 90f)).sceneObject;
        template.AddComponent<Image>();
        var cell = template.AddComponent<LuaFSVListViewCell>();
        cell.luaScript = CellScript(cellSource);
        template.AddComponent<Button>().onClick.AddListener(() => { });
        // The label covers the whole row, so it is taken out of raycasts to leave taps to the
        // row's button.
        Rect(template.transform, "Label", Vector2.Zero, new Vector2(380f, 90f)).sceneObject.AddComponent<Text>().raycastTarget = false;
        template.SetActive(false);
        var list = node.AddComponent<LuaFSVListView>();
        list.cellTemplate = template;
        Env.SetGlobal("list", list);
        Env.DoString("list:SetLuaInstance(view) items = {} for i = 1, 100 do items[i] = { name = 'row' .. (i - 1) } end");
        return list;
    }

    private static string[] Labels(LuaFSVListView list) =>
        [.. list.GetComponentsInChildren<LuaFSVListViewCell>().Where(c => c.IsVisible).OrderBy(c => c.Index).Select(c => c.GetComponentInChildren<Text>()!.text)];

    /// <summary>
    /// The offset grows as the list scrolls down, so with 100-unit rows a value of 300 puts row 3
    /// at the top edge.
    /// </summary>
    private float Offset(LuaFSVListView list) => list.ScrollRect.content!.anchoredPosition.Y;

    /// <summary>
    /// Both calls wait for the first frame: until then the view is not initialised and the
    /// selection is -1. That frame selects item 3 and starts the scroll, with the offset still at
    /// 0.
    /// </summary>
    [Fact]
    public void Calls_made_before_the_first_frame_run_at_its_end_and_scroll_to_an_item_selecting_it()
    {
        var list = CreateList();
        Env.DoString("list:ReloadData(items) list:ScrollTo(3, 0.5, CS.Orvix.UI.Virtual.ScrollEase.Linear, CS.Runtime.Alignment.Upper, function() note('arrived') end)");
        Assert.False(list.IsInitialized);
        Assert.Equal(-1, list.SelectedIndex);
        Step();
        Assert.Equal(3, list.SelectedIndex);
        Assert.True(list.IsScrolling);
        Assert.Equal(0f, Offset(list), 3);
        Step(60);
        Assert.Equal(300f, Offset(list), 2);
        Assert.Equal(["arrived"], Notes());
        // At offset 300 the 400-unit view covers rows 3 to 6, and row 7 starts exactly on the
        // lower edge, which still counts as visible.
        Assert.Equal(["row3 *", "row4", "row5", "row6", "row7"], Labels(list));

        // Every cell ran its script and was offered to the view's Lua object once.
        using var view = Global<LuaTable>("view")!;
        Assert.Equal(list.CreatedCellCount, view.Get<long>("nodes"));
        Assert.InRange(list.CreatedCellCount, 4, 6);
    }

    /// <summary>
    /// Callers cannot wait for the completion callback in these cases: a scroll to the current
    /// selection or to a negative index ends without calling it.
    /// </summary>
    [Fact]
    public void A_scroll_to_the_selected_or_a_negative_index_returns_at_once_without_completing()
    {
        var list = CreateList();
        Env.DoString("list:ReloadData(items)");
        Step();
        Env.DoString("list:ScrollTo(5, 0.2, function() note('first') end)");
        Step(30);
        Env.DoString("list:ScrollTo(5, 0.2, function() note('again') end) list:ScrollTo(-1, 0.2, function() note('negative') end)");
        Step(30);
        Assert.Equal(["first"], Notes());
        Assert.False(list.IsScrolling);
    }

    /// <summary>
    /// Moving the content back by hand leaves the selection at 10, so the second jump targets the
    /// selected item while the view stands at the top.
    /// </summary>
    [Fact]
    public void A_jump_to_the_selected_index_still_moves_but_does_not_refresh_the_cells()
    {
        var list = CreateList();
        Env.DoString("list:ReloadData(items)");
        Step();
        Env.DoString("list:JumpTo(10, CS.Runtime.Alignment.Upper)");
        Assert.Equal(1000f, Offset(list), 3);
        list.ScrollRect.content!.anchoredPosition = Vector2.Zero;
        Step();
        // The counter is reset just before the jump, so it counts this jump alone. Lower puts row
        // 10 at the bottom: 1000 - (400 - 100) = 700. Rows 7 onwards share no row with those shown
        // at the top, so each visible cell is filled once, and a refresh would push the count
        // higher.
        Env.DoString("contents = 0 list:JumpTo(10, CS.Runtime.Alignment.Lower)");
        Assert.Equal(10, list.SelectedIndex);
        Assert.Equal(1000f - 300f, Offset(list), 3);

        // Only the cells that came into view were filled: none were refreshed for a selection change.
        Assert.Equal(list.GetComponentsInChildren<LuaFSVListViewCell>().Count(c => c.IsVisible), (int)Global<long>("contents"));
    }

    /// <summary>
    /// Item 20 starts at 2000. The 400-unit view has 300 units to spare around a 100-unit row: none
    /// is subtracted for the start, half for the middle (1850) and all for the end (1700). The
    /// undefined value 7 is treated as the middle.
    /// </summary>
    [Theory]
    [InlineData(0, 2000f)]
    [InlineData(1, 1850f)]
    [InlineData(2, 1700f)]
    [InlineData(7, 1850f)]
    public void Alignments_place_the_item_at_the_start_middle_or_end_and_unknown_values_in_the_middle(int alignment, float offset)
    {
        var list = CreateList();
        Env.DoString("list:ReloadData(items)");
        Step();
        list.JumpTo(20, (Alignment)alignment);
        Assert.Equal(offset, Offset(list), 3);
    }

    [Fact]
    public void Reloading_keeps_the_selection_even_past_the_new_items_and_a_click_reports_the_cells_index()
    {
        var list = CreateList();
        Env.DoString("list:ReloadData(items) list:SetCellClicked(function(i) note('clicked ' .. i) end)");
        Step();
        list.JumpTo(50, Alignment.Upper);
        Env.DoString("list:ReloadData({ { name = 'a' }, { name = 'b' } })");
        // Index 50 no longer exists, yet it stays selected, so neither remaining row gets the " *"
        // mark.
        Assert.Equal(50, list.SelectedIndex);
        Assert.Equal(["a", "b"], Labels(list));

        // The row button calls the cell's Click, as a template's button does.
        foreach (var cell in list.GetComponentsInChildren<LuaFSVListViewCell>())
        {
            cell.GetComponent<Button>()!.onClick.AddListener(cell.Click);
        }

        // The list spans y from 200 down to -200, so 150 is the middle of the first 100-unit row.
        Tap(At(0f, 150f));
        Assert.Equal(["clicked 0"], Notes());
        Assert.ThrowsAny<Exception>(() => Env.DoString("list:ReloadData({ 1, 2 })"));
    }

    /// <summary>
    /// Cells are made during the frame, so the failure shows up in Errors and is not thrown out of
    /// the ReloadData call.
    /// </summary>
    [Fact]
    public void A_cell_script_without_new_fails_where_the_library_makes_the_cell()
    {
        var list = CreateList("return { }");
        Env.DoString("list:ReloadData(items)");
        Step();
        Assert.Contains(Errors, e => e.Contains("has no \"new\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The class has no initialize function, so the cell has to work without one. A position of 0.5
    /// is the centre, giving x = 0, and a page one interval further on, at 1.5, is placed 400 units
    /// to the right.
    /// </summary>
    private const string PageCell = """
        local Page = {}
        Page.__index = Page
        function Page.new() return setmetatable({}, Page) end
        function Page:updateContent(item) self.name = item.luaData.name end
        function Page:updatePosition(p)
            local rect = self.cell.transform
            rect.anchoredPosition = CS.System.Numerics.Vector2((p - 0.5) * 400, 0)
        end
        return Page
        """;

    private LuaFSVPageView CreatePages()
    {
        var node = Rect(Canvas.transform, "Pages", Vector2.Zero, new Vector2(400f, 300f)).sceneObject;
        node.AddComponent<Image>();
        var scroller = node.AddComponent<Scroller>();
        var template = Rect(node.transform, "Page", Vector2.Zero, new Vector2(380f, 300f)).sceneObject;
        template.AddComponent<LuaFSVPageViewCell>().luaScript = CellScript(PageCell);
        template.SetActive(false);
        var pages = node.AddComponent<LuaFSVPageView>();
        pages.scroller = scroller;
        pages.cellTemplate = template;
        pages.cellInterval = 1f;
        Env.SetGlobal("pages", pages);
        // The selection handler is attached before the data is loaded, and still the tests see no
        // note for page 0: loading by itself does not report a selection.
        Env.DoString("""
            pages:SetSelectionChanged(function(i) note('selected ' .. i) end)
            pages:ReloadLuaData({ { name = 'p0' }, { name = 'p1' }, { name = 'p2' }, { name = 'p3' } })
            """);
        Step();
        return pages;
    }

    [Fact]
    public void Swiping_the_page_view_two_pages_on_selects_page_2_once_and_a_scroll_there_then_does_nothing()
    {
        var pages = CreatePages();
        Env.DoString("pages:SetStartDrag(function() note('drag') end) pages:SetEndDrag(function() note('drop') end)");
        // A slow swipe of 1.75 page widths, held still before letting go: it settles on the nearer page, 2.
        Press(At(190f, 0f));
        // Ten moves of 70 units cover 700, or 1.75 pages of 400, and end at 190 - 700 = -510,
        // where the pointer is released.
        for (var i = 1; i <= 10; i++)
        {
            Move(At(190f - (70f * i), 0f));
        }

        // Holding still lets the drag speed die away, so the release settles by distance alone. No
        // selection may be reported while the pointer is down.
        Step(15);
        Assert.DoesNotContain(Notes(), n => n!.StartsWith("selected", StringComparison.Ordinal));
        Release(At(-510f, 0f));
        Step(90);
        Assert.Equal(["drag", "drop", "selected 2"], Notes());
        Assert.Equal(2, pages.SelectedIndex);
        var shown = pages.GetComponentsInChildren<LuaFSVPageViewCell>().Single(c => c.IsVisible && Math.Abs(c.currentPosition - 0.5f) < 1e-3);
        Assert.Equal("p2", shown.luaInstance!.Get<string>("name"));
        Assert.Equal(0f, shown.rectTransform.anchoredPosition.X, 2);

        ClearNotes();
        // Page 2 is already selected, 9 lies past the four pages and -1 is negative, so none of
        // the calls may report a selection or completion.
        Env.DoString("pages:ScrollTo(2, 0.3, function() note('done') end) pages:ScrollTo(9, 0.3, function() note('outside') end) pages:JumpTo(-1)");
        Step(30);
        Assert.Empty(Notes());
    }

    /// <summary>
    /// The selection note arrives before any frame has run, while done has to wait for the movement
    /// to end. JumpTo reports its selection and reaches position 1 without a frame in between.
    /// </summary>
    [Fact]
    public void A_page_scroll_selects_at_once_with_its_ease_and_completes_on_arrival()
    {
        var pages = CreatePages();
        Env.DoString("pages:ScrollTo(3, 0.5, function() note('done') end)");
        Assert.Equal(["selected 3"], Notes());
        Step(40);
        Assert.Equal(["selected 3", "done"], Notes());
        Env.DoString("pages:JumpTo(1)");
        Assert.Equal("selected 1", Notes()[^1]);
        Assert.Equal(1f, pages.CurrentPosition, 3);
    }
}
