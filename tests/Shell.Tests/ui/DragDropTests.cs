/*
 * Drives a draggable element over a free and an occupied slot and checks where it ends up and what
 * state it leaves behind. The constructor builds one scene for all the tests: a backdrop, a home
 * holding the element, and two slots that share one drop counter. Most steps send pointer events
 * through the base class helpers, each of which also steps the engine, so results can be read
 * straight after a call. One test calls the slot's drop handler directly instead.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>Dragging a <see cref="Point"/> element into <see cref="DragReceive"/> slots, through the event system.</summary>
public sealed class DragDropTests : PointerTestBase
{
    private readonly RectTransform home;
    private readonly Point element;
    private readonly Image elementImage;
    private readonly DragReceive freeSlot;
    private readonly DragReceive fullSlot;
    private readonly Transform occupant;
    /// <summary>
    /// Raised by the callback of both slots, so a count of 0 proves that neither accepted a drop.
    /// </summary>
    private int drops;

    public DragDropTests()
    {
        // A full-screen backdrop gives the pointer's ray something to hit wherever the element is dragged.
        var backdrop = Rect(Canvas.transform, "Backdrop", Vector2.Zero, 2000f);
        backdrop.sceneObject.AddComponent<Image>();
        home = Rect(Canvas.transform, "Home", new Vector2(0, -300), 120f);
        // Home is at (0, -300) and the element 5 off its centre, so At(5, -295) presses the
        // element's exact middle. The odd offset also makes a return to (5, 5) distinguishable
        // from a reset to zero.
        var elementRect = Rect(home, "Element", new Vector2(5, 5), 80f);
        elementImage = elementRect.sceneObject.AddComponent<Image>();
        element = elementRect.sceneObject.AddComponent<Point>();
        freeSlot = Slot("Free", new Vector2(-200, 200));
        fullSlot = Slot("Full", new Vector2(200, 200));
        var occupantRect = Rect(fullSlot.transform, "Occupant", Vector2.Zero, 80f);
        occupantRect.sceneObject.AddComponent<Image>();
        occupant = occupantRect;
        Step();
    }

    private DragReceive Slot(string name, Vector2 center)
    {
        var rect = Rect(Canvas.transform, name, center, 120f);
        rect.sceneObject.AddComponent<Image>();
        var slot = rect.sceneObject.AddComponent<DragReceive>();
        slot.onDrop = () => drops++;
        return slot;
    }

    [Fact]
    public void While_dragged_it_follows_the_pointer_above_the_rest_and_lets_rays_through()
    {
        // At(40, 0) is screen point (400, 640) with y down. Flipped on a 1280 high screen, y is
        // 1280 - 640 = 640, which gives the world position expected below.
        BeginDrag(At(5, -295), At(40, 0));

        var sorting = element.GetComponent<Canvas>();
        Assert.NotNull(sorting);
        Assert.True(sorting.overrideSorting);
        Assert.Equal("UI", sorting.sortingLayerName);
        Assert.Equal(3, sorting.sortingOrder);
        Assert.False(elementImage.raycastTarget);
        Assert.True(element.isGoblack);
        // The local position from before the drag is kept here; a refused drop puts the element
        // back there.
        Assert.Equal(new Vector3(5, 5, 0), element.bLocalPosition);

        // On an overlay canvas the world is the screen with y up, origin bottom-left.
        Assert.Equal(new Vector3(400, 640, 0), element.transform.position);
    }

    [Fact]
    public void Dropped_on_a_free_slot_it_becomes_the_slots_child_at_its_centre_and_stays()
    {
        // The drop point is 10 pixels off the slot's centre on both axes, so a local position of
        // zero shows that the element was snapped and not just left under the pointer.
        BeginDrag(At(5, -295), At(-190, 210));
        Release(At(-190, 210));

        Assert.Same(freeSlot.transform, element.transform.parent);
        Assert.Equal(Vector3.Zero, element.transform.localPosition);
        Assert.False(element.isGoblack);
        Assert.Equal(1, drops);
        Assert.True(elementImage.raycastTarget);
        // The sorting canvas is looked for only after one more step, so its removal may be
        // deferred past the release.
        Step();
        Assert.Null(element.GetComponent<Canvas>());

        // The next drag lifts it on a new sorting canvas again; dropped back on its own (now full) slot it returns.
        BeginDrag(At(-200, 200), At(0, 0));
        Assert.NotNull(element.GetComponent<Canvas>());
        Move(At(-205, 195));
        Release(At(-205, 195));
        Assert.Same(freeSlot.transform, element.transform.parent);
        Assert.Equal(Vector3.Zero, element.transform.localPosition);
        Assert.Equal(1, drops);
    }

    [Fact]
    public void Dropped_on_an_occupied_slot_or_on_no_slot_it_returns_and_the_slot_is_unchanged()
    {
        // The slot already holds the occupant, so the element must go home without raising the
        // counter.
        BeginDrag(At(5, -295), At(200, 200));
        Release(At(200, 200));

        Assert.Equal(1, fullSlot.transform.childCount);
        Assert.Same(occupant, fullSlot.transform.GetChild(0));
        Assert.Same(home, element.transform.parent);
        Assert.Equal(new Vector3(5, 5, 0), element.transform.localPosition);
        Assert.True(elementImage.raycastTarget);

        // This press hits the element only if the first drag really returned it. The target (300,
        // -500) lies outside both slots and the home, over the backdrop alone.
        BeginDrag(At(5, -295), At(300, -500));
        Release(At(300, -500));
        Assert.Same(home, element.transform.parent);
        Assert.Equal(new Vector3(5, 5, 0), element.transform.localPosition);
        Assert.Equal(0, drops);
    }

    [Fact]
    public void A_drop_of_something_that_is_no_point_is_ignored()
    {
        var stranger = new SceneObject("Stranger", typeof(RectTransform));
        // First a dragged object without a Point, then event data with no dragged object set;
        // neither may add a child or throw.
        freeSlot.OnDrop(new PointerEventData(EventSystem.current) { pointerDrag = stranger });
        freeSlot.OnDrop(new PointerEventData(EventSystem.current));

        Assert.Equal(0, freeSlot.transform.childCount);
        Assert.Equal(0, drops);
    }
}
