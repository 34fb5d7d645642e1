/*
 * Tests the virtual grid and the page view driven by a Scroller. The grid test checks how cells
 * are spread over rows and how far the content can scroll. The page tests share CreatePages, where
 * the scroller reports its position to the pages and each selection to a list. A position is
 * measured in pages, so 2.5 lies halfway between pages 2 and 3, and the tests move it by jump,
 * timed scroll and swipe.
 */
using System.Numerics;
using Orvix.UI;
using Orvix.UI.Virtual;

namespace Orvix.Tests.UI.Virtual;

public sealed class VirtualGridAndPageTests : UITestBase
{
    /// <summary>
    /// Each item is its own index as text, so the text a cell shows also proves which item it was
    /// given.
    /// </summary>
    private static string[] Items(int count) => [.. Enumerable.Range(0, count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    [Fact]
    public void A_grid_fills_rows_of_as_many_cells_as_fit_and_hides_the_rest_of_the_last_row()
    {
        var canvas = CreateCanvas();
        var view = Add<Image>(canvas.transform, "Grid", Vector2.Zero, new Vector2(400f, 300f)).sceneObject;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = Add<RectTransform>(view.transform, "Content", Vector2.Zero, new Vector2(400f, 0f));
        var template = Add<Image>(view.transform, "Cell", Vector2.Zero, new Vector2(120f, 100f)).sceneObject;
        template.AddComponent<NumberCell>();
        // The template is a child of the view itself, so it is made inactive to keep it out of the
        // searches for active cells below.
        template.SetActive(false);
        var grid = view.AddComponent<NumberGrid>();
        grid.template = template;
        grid.cellSpacing = 10f;
        grid.UpdateContents(Items(7));
        Step();

        // (400 + 10) / (120 + 10) = 3 columns; 7 items make three rows, the last with one cell.
        var rows = view.GetComponentsInChildren<NumberRow>();
        Assert.Equal(3, rows.Length);
        // The last row has three cells for one item; filtering on IsVisible leaves out its two
        // spare ones.
        var cells = view.GetComponentsInChildren<NumberCell>().Where(c => c.IsVisible).OrderBy(c => c.Index).ToArray();
        Assert.Equal(Items(7), cells.Select(c => c.Shown));
        // Whole rows are created: 3 x 3 = 9 cells for 7 items.
        Assert.Equal(9, grid.CreatedCellCount);
        // Columns are 120 + 10 = 130 apart and centred in the row, giving x of -130, 0 and 130.
        // Item 6 opens the third row and so shares the x of item 0.
        Assert.Equal(-130f, cells[0].rectTransform.anchoredPosition.X, 3);
        Assert.Equal(130f, cells[2].rectTransform.anchoredPosition.X, 3);
        Assert.Equal(cells[0].rectTransform.anchoredPosition.X, cells[6].rectTransform.anchoredPosition.X, 3);
        // Three rows of 100 with nothing added between them: cellSpacing separates columns here,
        // not rows.
        Assert.Equal(300f, scroll.content.rect.height);

        // Content and view are both 300 high, so there is no room to scroll and even a jump to the
        // last item leaves the offset at 0.
        grid.JumpTo(6, 0f);
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 3);
    }

    /// <summary>A 400-wide page view on a scroller, two pages per span, five items.</summary>
    private (Scroller Scroller, NumberPages Pages, List<int> Selected) CreatePages()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var view = Add<Image>(canvas.transform, "Pages", Vector2.Zero, new Vector2(400f, 300f)).sceneObject;
        var scroller = view.AddComponent<Scroller>();
        var template = Add<Image>(view.transform, "Page", Vector2.Zero, new Vector2(300f, 300f)).sceneObject;
        template.AddComponent<NumberPageCell>();
        template.SetActive(false);
        var pages = view.AddComponent<NumberPages>();
        pages.template = template;
        var selected = new List<int>();
        // The scroller is the source of movement: pages change place through this callback. Both
        // callbacks are attached before the count is set, and the tests expect that set-up adds
        // nothing to selected.
        scroller.OnValueChanged(pages.UpdatePosition);
        scroller.OnSelectionChanged(selected.Add);
        var items = Items(5);
        pages.UpdateContents(items);
        scroller.SetTotalCount(items.Length);
        Step();
        return (scroller, pages, selected);
    }

    /// <summary>
    /// Leaves out pooled cells that are not in use and sorts by index, so that tests can compare
    /// neighbouring pages by place.
    /// </summary>
    private static NumberPageCell[] Shown(NumberPages pages) =>
        [.. pages.GetComponentsInChildren<NumberPageCell>().Where(c => c.IsVisible).OrderBy(c => c.Index)];

    [Fact]
    public void Pages_sit_a_cell_interval_apart_around_the_current_position()
    {
        var (scroller, pages, selected) = CreatePages();
        // A page's position is 0.5 + (index - current) x 0.5, where 0.5 is the middle of the view.
        // At the start page 0 is at 0.5 and page 1 at 1; after the jump to 3, page 2 is at 0 and
        // page 4 at 1.
        Assert.Equal([(0, 0.5f), (1, 1f)], Shown(pages).Select(c => (c.Index, c.Position)));
        scroller.JumpTo(3);
        Assert.Equal([3], selected);
        Assert.Equal([(2, 0f), (3, 0.5f), (4, 1f)], Shown(pages).Select(c => (c.Index, c.Position)));
        Assert.Equal("3", Shown(pages)[1].Shown);
        Assert.InRange(pages.CreatedCellCount, 3, 4);
    }

    [Fact]
    public void A_swipe_glides_and_snaps_selecting_the_page_it_settles_on_once()
    {
        var (scroller, pages, selected) = CreatePages();
        var drags = new List<string>();
        scroller.onBeginDrag = () => drags.Add("begin");
        scroller.onEndDrag = () => drags.Add("end");

        // A swipe to the left of 1.6 page widths, quick enough to glide a little further.
        Press(Screen(150f, 0f));
        Move(Screen(130f, 0f));
        Move(Screen(-150f, 0f));
        Move(Screen(-470f, 0f));
        Release(Screen(-470f, 0f));
        // Eighty frames of 0.05 seconds give the glide and the snap four seconds to finish.
        Step(0.05, frames: 80);

        Assert.Equal(["begin", "end"], drags);
        Assert.Single(selected);
        // The page reached depends on the glide, so no exact index is expected. Instead the
        // reported selection, the resting position and the page in the middle must agree.
        Assert.Equal(selected[0], scroller.Position, 3);
        Assert.InRange(selected[0], 2, 4);
        Assert.Equal(selected[0].ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(pages).Single(c => Math.Abs(c.Position - 0.5f) < 1e-3).Shown);
    }

    [Fact]
    public void A_scroll_selects_at_once_and_completes_on_arrival_and_a_drag_past_the_end_springs_back()
    {
        var (scroller, _, selected) = CreatePages();
        var done = 0;
        scroller.ScrollTo(4, 0.5f, ScrollEase.InOutQuad, () => done++);
        // The selection is reported when the scroll starts, while onDone waits for arrival.
        Assert.Equal([4], selected);
        Step(0.25);
        // InOutQuad is symmetrical, so half the time covers half the way: 2 of 4 pages.
        Assert.Equal(2f, scroller.Position, 3);
        Step(0.25, frames: 2);
        Assert.Equal(4f, scroller.Position, 3);
        Assert.Equal(1, done);

        // Dragged right past the last page, the rubber band gives way less than the finger moves, then it returns.
        Press(Screen(-150f, 0f));
        Move(Screen(-170f, 0f));
        Move(Screen(-370f, 0f));
        // The last move is 200 units, half of a 400-wide page. Without resistance it would reach
        // 4.5, so a smaller value shows the rubber band at work.
        Assert.InRange(scroller.Position, 4.05f, 4.5f);
        Release(Screen(-370f, 0f));
        Step(0.05, frames: 60);
        Assert.Equal(4f, scroller.Position, 3);
        // Springing back reports page 4 a second time, even though it was already the selected
        // page.
        Assert.Equal([4, 4], selected);
    }
}
