/*
 * Drives the event system with simulated pointer input and checks who gets which event, and in
 * what order. Raycast tests ask for the hit list directly; the others press, move, release or tap
 * and then read a log shared by the handlers. Positions passed to Screen are offsets from the
 * canvas centre with Y upwards, the same units in which the elements are placed, so hits can be
 * worked out from centre and half size.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class EventSystemTests : UITestBase
{
    /// <summary>
    /// Returns the names of the objects under a point in the order the raycast reports them, front
    /// first. Fresh event data per call keeps one query from affecting the next.
    /// </summary>
    private static List<string> Hits(EventSystem system, Vector2 at)
    {
        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { position = at }, results);
        return [.. results.Select(r => r.sceneObject!.name)];
    }

    [Fact]
    public void Raycast_goes_front_to_back_and_respects_masks_groups_targets_and_canvas_order()
    {
        var system = CreateEventSystem();
        var canvas = CreateCanvas();
        var back = Add<Image>(canvas.transform, "Back", Vector2.Zero, new Vector2(300f, 300f));
        var front = Add<Image>(canvas.transform, "Front", Vector2.Zero, new Vector2(100f, 100f));
        var viewport = Add<Image>(canvas.transform, "Viewport", new Vector2(0f, 400f), new Vector2(100f, 100f));
        // Limits its children to the viewport's own 100 by 100, although Inside is 400 wide and
        // high.
        viewport.sceneObject.AddComponent<Mask>();
        Add<Image>(viewport.transform, "Inside", Vector2.Zero, new Vector2(400f, 400f));
        var group = Add<CanvasGroup>(canvas.transform, "Group", new Vector2(0f, -400f), new Vector2(100f, 100f));
        Add<Image>(group.transform, "Grouped", Vector2.Zero, new Vector2(100f, 100f));

        // Both images cover the centre; the later sibling is drawn on top and so comes first.
        Assert.Equal(["Front", "Back"], Hits(system, Screen(0f, 0f)));
        // 120 is beyond Front's half width of 50 but within Back's 150.
        Assert.Equal(["Back"], Hits(system, Screen(120f, 0f)));
        Assert.Equal(["Inside", "Viewport"], Hits(system, Screen(0f, 400f)));
        // Inside would reach this point with its half width of 200, but the viewport ends at 50.
        // Back ends at Y 150, so nothing is left to hit.
        Assert.Empty(Hits(system, Screen(150f, 400f)));
        Assert.Equal(["Grouped"], Hits(system, Screen(0f, -400f)));

        front.raycastTarget = false;
        // Switches off hits for the whole group, even though the image in it is still a raycast
        // target itself.
        group.blocksRaycasts = false;
        Assert.Equal(["Back"], Hits(system, Screen(0f, 0f)));
        Assert.Empty(Hits(system, Screen(0f, -400f)));

        var top = CreateCanvas("Top", sortingOrder: 5);
        Add<Image>(top.transform, "Cover", Vector2.Zero, new Vector2(50f, 50f));
        // The canvas with the higher sorting order comes first. Front is still missing because its
        // raycastTarget stayed off.
        Assert.Equal(["Cover", "Back"], Hits(system, Screen(0f, 0f)));
        back.sceneObject.SetActive(false);
        Assert.Equal(["Cover"], Hits(system, Screen(0f, 0f)));
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_drop_comes_before_end_without_a_click()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var events = new List<string>();
        var dragged = Add<Image>(canvas.transform, "Card", Vector2.Zero, new Vector2(200f, 200f)).sceneObject.AddComponent<RecordingHandler>();
        // Card and Slot write to the same list, so the order of events across the two objects can
        // be compared.
        dragged.Events = events;
        Add<Image>(canvas.transform, "Slot", new Vector2(0f, 400f), new Vector2(200f, 200f)).sceneObject.AddComponent<RecordingHandler>().Events = events;

        Press(Screen(0f, 0f));
        // Six pixels are still under the drag threshold, so neither begin nor drag may appear; the
        // next move, 12 from the press, is past it.
        Move(Screen(6f, 0f));
        Assert.Equal(["enter Card", "down Card"], events);

        Move(Screen(0f, 12f));
        Assert.Equal(["enter Card", "down Card", "begin Card", "drag Card"], events);

        events.Clear();
        Move(Screen(0f, 400f));
        Release(Screen(0f, 400f));
        // Hover changes come before the drag event of the same move. On release the slot hears the
        // drop before the card hears its end, so a drop handler can act while the drag is still
        // open. No click is logged.
        Assert.Equal(["exit Card", "enter Slot", "drag Card", "up Card", "drop Slot", "end Card"], events);
    }

    [Fact]
    public void Small_moves_still_click_and_a_drag_elsewhere_releases_the_button_without_a_click()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var scroll = Add<Image>(canvas.transform, "Scroll", Vector2.Zero, new Vector2(400f, 400f)).sceneObject.AddComponent<ScrollRect>();
        var content = Add<RectTransform>(scroll.transform, "Content", Vector2.Zero, new Vector2(400f, 800f));
        scroll.content = content;
        // The button handles clicks but not drags, so a drag that starts on it goes up to the
        // ScrollRect above.
        var button = Add<Image>(content, "Button", Vector2.Zero, new Vector2(100f, 100f)).sceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Press(Screen(0f, 0f));
        // Moves about 7.1 pixels diagonally, which is still short of a drag, so the release counts
        // as a click.
        Move(Screen(5f, 5f));
        Release(Screen(5f, 5f));
        Assert.Equal(1, clicks);
        Assert.Same(button.sceneObject, EventSystem.current!.currentSelectedGameObject);

        Press(Screen(0f, 0f));
        Move(Screen(0f, 30f));
        Move(Screen(0f, 60f));
        Release(Screen(0f, 60f));
        Assert.Equal(1, clicks);
        // The content has to follow at least the 30 pixels between the two moves; whether the
        // first 30 count as well is left open.
        Assert.True(content.anchoredPosition.Y >= 30f, $"content at {content.anchoredPosition}");
    }

    [Fact]
    public void Press_on_nothing_clears_the_selection_and_hover_follows_the_mouse()
    {
        var system = CreateEventSystem();
        var canvas = CreateCanvas();
        var events = new List<string>();
        var outer = Add<Image>(canvas.transform, "Outer", Vector2.Zero, new Vector2(400f, 400f));
        outer.sceneObject.AddComponent<RecordingHandler>().Events = events;
        var inner = Add<Image>(outer.transform, "Inner", Vector2.Zero, new Vector2(100f, 100f));
        inner.sceneObject.AddComponent<RecordingHandler>().Events = events;
        var button = Add<Image>(canvas.transform, "Button", new Vector2(0f, 500f), new Vector2(100f, 100f)).sceneObject.AddComponent<Button>();

        Tap(Screen(0f, 500f));
        Assert.Same(button.sceneObject, system.currentSelectedGameObject);
        // Outer ends at 200 and the button starts at Y 450, so this press hits nothing and must
        // clear the selection.
        Tap(Screen(300f, 300f));
        Assert.Null(system.currentSelectedGameObject);

        // Drops the hover events of the taps. The pointer now rests outside both images, so the
        // next move is a true entry.
        events.Clear();
        Move(Screen(150f, 0f));
        Move(Screen(0f, 0f));
        Move(Screen(150f, 0f));
        Move(Screen(300f, 0f));
        // Inner is a child of Outer, so moving onto it does not exit Outer; that exit comes only
        // when the pointer leaves both.
        Assert.Equal(["enter Outer", "enter Inner", "exit Inner", "exit Outer"], events);
    }
}
