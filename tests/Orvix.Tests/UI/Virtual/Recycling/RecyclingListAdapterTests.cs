/*
 * Exercises the recycling list through MessageAdapter, whose items take their height from the
 * model and one of two templates. CreateList builds the scene, fills the data and runs a Step, so
 * a test starts with its first items laid out. Tests then scroll by pointer, by jump or by timed
 * scroll, or change the data, and compare content offsets with sums of item heights. The offset
 * grows as later items come into view, and with 80-unit items in a 400-unit view the end lies at
 * 80 x count - 400. The counters kept by the adapter and its holders show how often items were
 * measured and told of destruction.
 */
using System.Globalization;
using System.Numerics;
using Orvix.UI;
using Orvix.UI.Virtual.Recycling;

namespace Orvix.Tests.UI.Virtual.Recycling;

public sealed class RecyclingListAdapterTests : UITestBase
{
    /// <summary>A 400 x 400 vertical list; every fifth message uses the wide template.</summary>
    private MessageAdapter CreateList(int count, Func<int, float>? height = null, bool loop = false)
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var (view, _) = RecyclingScene.ScrollView(canvas.transform, new Vector2(400f, 400f));
        var adapter = view.AddComponent<MessageAdapter>();
        adapter.Parameters.itemPrefab = RecyclingScene.Template(view.transform, "Bubble", new Vector2(300f, 80f));
        // Has to be set before items are shown: while it is null, MessageAdapter falls back to
        // itemPrefab for wide messages as well.
        adapter.wideTemplate = RecyclingScene.Template(view.transform, "Notice", new Vector2(400f, 60f));
        adapter.Parameters.loopItems = loop;
        adapter.Parameters.defaultItemSize = 80f;
        adapter.Data.ResetItems([.. Enumerable.Range(0, count).Select(i => Message(i, height?.Invoke(i) ?? 80f))]);
        Step();
        return adapter;
    }

    /// <summary>
    /// Indices 4, 9, 14 and so on are wide. The text carries the number given here, which lets a
    /// test tell a model from the position it currently has.
    /// </summary>
    private static Message Message(int i, float height) =>
        new() { Text = "m" + i.ToString(CultureInfo.InvariantCulture), Height = height, Wide = i % 5 == 4 };

    /// <summary>
    /// Sorts by item index, since the tests compare holders by place. The looping test reads
    /// VisibleItems directly instead, as sorting would hide the wrap from 5 to 0.
    /// </summary>
    private static MessageHolder[] Shown(MessageAdapter adapter) => [.. adapter.VisibleItems.OrderBy(h => h.ItemIndex)];

    /// <summary>
    /// For dy = 300 the pointer visits y 0, 20 and 320, for -300 it visits 0, -20 and -320. The
    /// short first step has the sign of dy, so the long move that follows is exactly dy. A positive
    /// dy moves towards later items.
    /// </summary>
    private void Drag(float dy)
    {
        Press(Screen(0f, 0f));
        Move(Screen(0f, 20f * MathF.Sign(dy)));
        Move(Screen(0f, dy + (20f * MathF.Sign(dy))));
        Release(Screen(0f, dy + (20f * MathF.Sign(dy))));
    }

    [Fact]
    public void Items_of_mixed_sizes_are_measured_once_and_laid_out_end_to_end()
    {
        var adapter = CreateList(10_000, i => 60f + (i % 3 * 40f));
        var shown = Shown(adapter);

        // Heights 60, 100, 140, 60, 100: the first four fill 360 of the 400-unit view, the fifth starts inside it.
        Assert.Equal([0, 1, 2, 3, 4], shown.Select(h => h.ItemIndex));
        // Each position is minus the sum of the heights before it, for example -(60 + 100 + 140) =
        // -300 for item 3.
        Assert.Equal([0f, -60f, -160f, -300f, -360f], shown.Select(h => h.root.anchoredPosition.Y));
        Assert.Equal([60f, 100f, 140f, 60f, 100f], shown.Select(h => h.root.rect.height));
        Assert.All(adapter.Measured.Values, n => Assert.Equal(1, n));

        // Items with the wide template get holders made from it, and only such holders.
        Assert.Equal("Notice(Clone)", shown[4].root.name);
        Assert.All(shown[..4], h => Assert.Equal("Bubble(Clone)", h.root.name));

        // Scrolls far down and a little back, so holders are recycled and items seen before
        // return. Their models are no longer pending, so the count in Measured must stay at 1.
        for (var i = 0; i < 20; i++)
        {
            Drag(300f);
        }

        Drag(-300f);
        Assert.All(adapter.Measured.Values, n => Assert.Equal(1, n));
        Assert.All(adapter.VisibleItems, h => Assert.Equal(h.ItemIndex % 5 == 4 ? "Notice(Clone)" : "Bubble(Clone)", h.root.name));
        Assert.All(adapter.VisibleItems, h => Assert.Equal("m" + h.ItemIndex.ToString(CultureInfo.InvariantCulture), h.Label!.text));
        // The bound is what proves recycling: thousands of items exist, yet few more holders are
        // made than fit in the view.
        Assert.InRange(adapter.CreatedViewsHolderCount, 5, 14);

        // A new size of the scroll view measures the visible items again.
        var before = adapter.VisibleItems.Select(h => h.ItemIndex).ToArray();
        adapter.rectTransform.sizeDelta = new Vector2(400f, 300f);
        Step();
        // The resize marks all models pending again, but an item is measured when shown, so the
        // check is limited to those still visible: 1 + 1 = 2.
        Assert.All(before.Where(i => adapter.GetItemViewsHolderIfVisible(i) is not null), i => Assert.Equal(2, adapter.Measured[i]));
    }

    [Fact]
    public void Appending_with_the_end_edge_frozen_keeps_the_end_in_view_and_counts_follow_the_data()
    {
        var adapter = CreateList(10);
        // Puts the end of the last item at the end of the view: 10 x 80 - 400 = 400.
        adapter.JumpToItem(9, 1f, 1f);
        var content = adapter.ScrollRect.content!;
        Assert.Equal(400f, content.anchoredPosition.Y, 3);

        // With the end edge frozen the offset grows by the height of the two new items, 400 + 160
        // = 560, and item 11 is in view without another jump.
        adapter.Data.InsertItemsAtEnd([Message(10, 80f), Message(11, 80f)], freezeEndEdge: true);
        Step();
        Assert.Equal(12, adapter.GetItemsCount());
        Assert.Equal(560f, content.anchoredPosition.Y, 3);
        Assert.Contains(Shown(adapter), h => h.ItemIndex == 11);

        adapter.Data.InsertItems(0, [Message(100, 80f)]);
        Assert.Equal("m100", Shown(adapter).Length > 0 ? adapter.Data[0].Text : null);
        adapter.Data.RemoveItems(0, 3);
        Assert.Equal(10, adapter.GetItemsCount());
        // Ten items are left after 12 + 1 - 3. Removing three from index 8 would need index 10,
        // and inserting at 11 would leave a gap. The final count shows that the refused calls
        // changed nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => adapter.Data.RemoveItems(8, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => adapter.Data.InsertItems(11, [Message(0, 80f)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => adapter.JumpToItem(10));
        Assert.Equal(10, adapter.GetItemsCount());
    }

    [Fact]
    public void A_smooth_scroll_arrives_over_its_duration_and_does_not_interrupt_a_running_one()
    {
        var adapter = CreateList(50);
        var content = adapter.ScrollRect.content!;
        var done = 0;
        var progress = new List<float>();
        Assert.True(adapter.SmoothScrollTo(20, 0.5f, onProgress: p => { progress.Add(p); return true; }, onDone: () => done++));
        // A second request during a running scroll returns false and leaves the target at 20 x 80
        // = 1600, as the offsets below confirm.
        Assert.False(adapter.SmoothScrollTo(5, 0.5f));
        Step(0.25);
        Assert.Equal(800f, content.anchoredPosition.Y, 2);
        // More frames than the scroll needs: progress must still end after 0.5 and 1, and onDone
        // must run once.
        Step(0.25, frames: 3);
        Assert.Equal(1600f, content.anchoredPosition.Y, 2);
        Assert.Equal(1, done);
        Assert.Equal([0.5f, 1f], progress);
        Assert.Equal(20, Shown(adapter)[0].ItemIndex);

        // Item pivot at its middle, placed at the middle of the view.
        adapter.JumpToItem(30, 0.5f, 0.5f);
        Assert.Equal((30 * 80f) + 40f - 200f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Looping_items_follow_the_last_one_with_the_first_again()
    {
        var adapter = CreateList(6, loop: true);
        // The scene sets Clamped movement; looping has to replace it, or the scroll would stop at
        // the ends.
        Assert.Equal(ScrollRect.MovementType.Unrestricted, adapter.ScrollRect.movementType);
        adapter.JumpToItem(5);
        Step();
        Assert.Equal([5, 0, 1, 2, 3], adapter.VisibleItems.Select(h => h.ItemIndex));
        Drag(-500f);
        Assert.Contains(adapter.VisibleItems, h => h.ItemIndex == 5);
        Assert.All(adapter.VisibleItems, h => Assert.Equal("m" + h.ItemIndex.ToString(CultureInfo.InvariantCulture), h.Label!.text));
    }

    [Fact]
    public void Destroying_the_adapter_tells_every_holder_visible_or_recycled_first()
    {
        var adapter = CreateList(20);
        var holders = adapter.VisibleItems.ToArray();
        // Items 18 and 19 remain, one narrow and one wide. The first holders include both
        // templates, so two are reused, none is created and the others go to the recycle bin.
        adapter.Data.RemoveItems(0, 18);
        Assert.Equal(2, adapter.VisibleItemsCount);
        Assert.Equal(holders.Length - 2, adapter.RecycleBinCount);
        EngineObject.Destroy(adapter);
        Step();
        // A count rather than a flag, so that a holder told twice fails as well as one not told at
        // all.
        Assert.All(holders, h => Assert.Equal(1, h.BeforeDestroyCalls));
        Assert.All(holders, h => Assert.True(h.root.IsDestroyed));
    }
}
