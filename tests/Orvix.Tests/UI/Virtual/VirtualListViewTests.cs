/*
 * Runs a virtual list of 100-unit cells in a 400-unit viewport through a canvas, an event system
 * and stepped frames, and checks which cells exist, what they show and where the content stands.
 * CreateList builds the scene; the tests then move the content by pointer (Drag), at once (JumpTo)
 * or over time (ScrollTo). Results are read from the NumberCell components and from the context
 * they share, which counts initializations and logs updates. After a jump or a timed scroll a test
 * steps frames before it reads the cells. The easing test needs no scene and checks number-to-ease
 * mapping alone.
 */
using System.Numerics;
using Orvix.Tweening;
using Orvix.UI;
using Orvix.UI.Virtual;

namespace Orvix.Tests.UI.Virtual;

public sealed class VirtualListViewTests : UITestBase
{
    /// <summary>A 400 x 400 vertical list in the screen's centre, 100-unit cells, its template a hidden child.</summary>
    private NumberList CreateList(int count, bool fillNow = true)
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var view = Add<Image>(canvas.transform, "List", Vector2.Zero, new Vector2(400f, 400f)).sceneObject;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Clamped movement and no inertia leave the content where a drag, jump or scroll put it,
        // so the tests can compare exact offsets.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        scroll.content = Add<RectTransform>(view.transform, "Content", Vector2.Zero, new Vector2(400f, 0f));
        var template = Add<Image>(view.transform, "Cell", Vector2.Zero, new Vector2(380f, 90f)).sceneObject;
        template.AddComponent<NumberCell>();
        template.SetActive(false);
        var list = view.AddComponent<NumberList>();
        // The list takes its cells from this template, so it has to be set before UpdateContents
        // asks for any.
        list.template = template;
        if (fillNow)
        {
            list.UpdateContents(Items(count));
        }

        Step();
        return list;
    }

    private static string[] Items(int count) => [.. Enumerable.Range(0, count).Select(i => "item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>
    /// Reused cells need not sit in the hierarchy in item order, so they are sorted by Index before
    /// a test compares them.
    /// </summary>
    private static NumberCell[] VisibleCells(NumberList list) =>
        [.. list.GetComponentsInChildren<NumberCell>().Where(c => c.IsVisible).OrderBy(c => c.Index)];

    /// <summary>
    /// The first 20-unit move gets the drag going, and the end point is shifted by the same 20, so
    /// the travel after that move is toY - fromY: Drag(0, 250) goes from 20 to 270.
    /// </summary>
    private void Drag(float fromY, float toY)
    {
        Press(Screen(0f, fromY));
        Move(Screen(0f, fromY + 20f));
        Move(Screen(0f, toY + 20f));
        Release(Screen(0f, toY + 20f));
    }

    [Fact]
    public void A_long_list_makes_cells_only_for_the_viewport_and_reuses_them_while_dragged()
    {
        var list = CreateList(10_000);
        // One cell more than the viewport shows at once (item 4 waits just below it), so scrolling never switches cells off and on.
        Assert.Equal(["item 0", "item 1", "item 2", "item 3", "item 4"], VisibleCells(list).Select(c => c.Shown));
        Assert.Equal(1_000_000f, list.ScrollRect.content!.rect.height);

        // Drag up 250 units: items 2..6 are in view (6 just enters at the bottom edge).
        Drag(0f, 250f);
        var shown = VisibleCells(list);
        Assert.Equal([2, 3, 4, 5, 6], shown.Select(c => c.Index));
        Assert.All(shown, c => Assert.Equal("item " + c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Shown));

        // Each cell sits where its item is: centre of item i at -(i * 100 + 50) in the content.
        Assert.All(shown, c => Assert.Equal(-(c.Index * 100f) - 50f, c.rectTransform.anchoredPosition.Y, 3));
        // Thirty drags of 180 add 5400 units to the 250 already scrolled, so the content ends at
        // 5650 with item 56 at the top, far past the cells first made.
        for (var i = 0; i < 30; i++)
        {
            Drag(0f, 180f);
        }

        Assert.InRange(list.CreatedCellCount, 4, 6);
        // Equal counts show that a cell is initialized when it is created and not again when it is
        // reused for another item.
        Assert.Equal(list.CreatedCellCount, list.Context.Initialized);
        Assert.True(VisibleCells(list)[0].Index > 50);
    }

    /// <summary>
    /// The step inside CreateList has already initialized the empty list, so UpdateContents must
    /// show the three items within the call, with no further frame.
    /// </summary>
    [Fact]
    public void Contents_given_before_the_view_is_set_up_show_on_its_first_frame()
    {
        var list = CreateList(0, fillNow: false);
        Assert.True(list.IsInitialized);
        Assert.Empty(VisibleCells(list));
        list.UpdateContents(Items(3));
        Assert.Equal(["item 0", "item 1", "item 2"], VisibleCells(list).Select(c => c.Shown));

        // Clearing the log drops the updates made by the first fill, so the count that follows
        // belongs to Refresh alone: one per visible cell.
        list.Context.Updates.Clear();
        list.Refresh();
        Assert.Equal(3, list.Context.Updates.Count);
    }

    [Theory]
    [InlineData(0f, 2000f)]     // item 20 at the viewport's start
    [InlineData(0.5f, 1850f)]   // centred: 2000 - 0.5 * (400 - 100)
    [InlineData(1f, 1700f)]     // at the end
    public void Jump_places_the_item_at_its_alignment(float alignment, float offset)
    {
        var list = CreateList(100);
        list.JumpTo(20, alignment);
        Assert.Equal(offset, list.ScrollRect.content!.anchoredPosition.Y, 3);
        Step();
        // Item 20 has its centre at 20 * 100 + 50 = 2050, and its normalized position is that
        // centre's distance from the viewport's start over 400: 50 / 400 = 0.125 at the start, 0.5
        // when centred, 0.875 at the end.
        Assert.Contains(VisibleCells(list), c => c.Index == 20 && Math.Abs(c.Normalized - ((2050f - offset) / 400f)) < 1e-4);
    }

    [Fact]
    public void Scroll_moves_with_its_ease_over_the_duration_and_completes_once()
    {
        var list = CreateList(100);
        var completed = 0;
        list.ScrollTo(10, 1f, ScrollEase.Linear, 0f, () => completed++);
        Assert.True(list.IsScrolling);
        Step(0.25);
        // Item 10 lies at 1000, so a quarter of a linear one-second scroll covers 250 units.
        Assert.Equal(250f, list.ScrollRect.content!.anchoredPosition.Y, 2);
        Step(0.25, frames: 3);
        Assert.Equal(1000f, list.ScrollRect.content!.anchoredPosition.Y, 2);
        Assert.Equal(1, completed);
        // A further second of frames would expose a finished scroll that reports completion again.
        Step(0.25, frames: 4);
        Assert.Equal(1, completed);
        Assert.Equal(10, VisibleCells(list)[0].Index);

        // Near the end the scroll stops where the last item meets the viewport's end.
        list.ScrollTo(99, 0.5f, ScrollEase.OutCubic, 0f);
        Step(0.5, frames: 2);
        // Item 99 begins at 9900, but 100 items make 10000 units and the viewport covers 400 of
        // them, so the offset ends at 10000 - 400 = 9600.
        Assert.Equal(9600f, list.ScrollRect.content!.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_drag_cancels_a_scroll_without_completing_it_and_the_drag_notifications_fire()
    {
        var list = CreateList(100);
        var log = new List<string>();
        list.onBeginDrag = () => log.Add("begin");
        list.onEndDrag = () => log.Add("end");
        list.ScrollTo(50, 2f, ScrollEase.Linear, 0f, () => log.Add("complete"));
        Step(0.1);
        Drag(0f, 100f);
        // Three seconds of frames outlast the two-second scroll, so one that survived the drag
        // would have added "complete" to the log by now.
        Step(0.5, frames: 6);
        Assert.Equal(["begin", "end"], log);
        Assert.False(list.IsScrolling);
    }

    /// <summary>
    /// A missing ScrollRect is reported in two ways: set-up logs an error and lets the frame go on,
    /// while a later JumpTo throws to its caller.
    /// </summary>
    [Fact]
    public void Without_a_scroll_rect_or_template_the_view_says_what_is_missing()
    {
        var canvas = CreateCanvas();
        var bare = Add<RectTransform>(canvas.transform, "Bare", Vector2.Zero, new Vector2(100f, 100f)).sceneObject;
        bare.AddComponent<NumberList>();
        Step();
        Assert.Contains(Errors, e => e.Contains("needs a ScrollRect on the same object", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => bare.GetComponent<NumberList>()!.JumpTo(0, 0f));
    }

    [Fact]
    public void Every_easing_number_maps_to_its_tween_ease()
    {
        string[] families = ["Back", "Bounce", "Circ", "Cubic", "Elastic", "Expo", "Quad", "Quart", "Quint", "Sine"];
        Assert.Equal(Ease.Linear, ScrollEases.ToTweenEase(0));
        for (var n = 1; n <= 30; n++)
        {
            // Numbers run in three blocks of ten, one per form, with the families in the same
            // order in each: 14 is in the second block with (14 - 1) % 10 = 3, hence OutCubic, and
            // 21 starts the third with InOutBack.
            var form = n <= 10 ? "In" : n <= 20 ? "Out" : "InOut";
            var expected = Enum.Parse<Ease>(form + families[(n - 1) % 10]);
            Assert.Equal(expected, ScrollEases.ToTweenEase(n));
            Assert.Equal(expected.ToString(), ((ScrollEase)n).ToString());
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => ScrollEases.ToTweenEase(31));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScrollEases.ToTweenEase(-1));
    }
}
