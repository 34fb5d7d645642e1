/*
 * Records pointer callbacks as strings in one list and compares the list with the expected order
 * of calls. Cards built by a helper write their name and, for drag start and end, the value of the
 * static drag flag at that moment. That flag is shared by every PointerEvent, so it is cleared
 * before and after each test. Gestures come from the base class helpers, with pointer 1 acting as
 * a second finger.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>Pointer events as script callbacks: one drag at a time across every <see cref="PointerEvent"/>, and press/release.</summary>
public sealed class PointerCallbackTests : PointerTestBase
{
    private readonly List<string> calls = [];

    public PointerCallbackTests() => PointerEvent.sOneMove = false;

    /// <summary>
    /// A test may end in mid-drag or fail there; without this reset the static flag would block the
    /// pointer callbacks of whatever runs next.
    /// </summary>
    public override void Dispose()
    {
        PointerEvent.sOneMove = false;
        base.Dispose();
    }

    private PointerEvent Card(string name, Vector2 center)
    {
        var rect = Rect(Canvas.transform, name, center);
        rect.sceneObject.AddComponent<Image>();
        var card = rect.sceneObject.AddComponent<PointerEvent>();
        card.onClick = () => calls.Add(name + " click");
        // Logging the flag pins the order: "begin False" means the callback runs before the flag
        // is set, and "end True" that it runs before the flag is cleared.
        card.onBeginDragon = e => calls.Add($"{name} begin {PointerEvent.sOneMove}");
        card.onDrag = _ => calls.Add(name + " drag");
        card.onEndDrag = _ => calls.Add($"{name} end {PointerEvent.sOneMove}");
        return card;
    }

    [Fact]
    public void While_one_drags_clicks_and_drag_starts_on_every_other_are_ignored_until_it_ends()
    {
        var a = Card("A", new Vector2(-200, 0));
        var b = Card("B", new Vector2(200, 0));

        Tap(At(-200, 0));
        Assert.Equal(["A click"], calls);
        calls.Clear();

        // BeginDrag sends two moves, to (-200, 50) and (-200, 100), which give one begin and two
        // drags.
        BeginDrag(At(-200, 0), At(-200, 100));
        Assert.Equal(["A begin False", "A drag", "A drag"], calls);
        Assert.True(PointerEvent.sOneMove);
        Assert.True(a.isCurMove);
        calls.Clear();

        // A second finger on B: its tap and its drag are ignored, and its drag moves see nothing either.
        Tap(At(200, 0), pointer: 1);
        BeginDrag(At(200, 0), At(200, 100), pointer: 1);
        Release(At(200, 100), pointer: 1);
        Assert.Empty(calls);
        Assert.False(b.isCurMove);
        // Releasing the ignored finger must not clear the flag, because A is still being dragged.
        Assert.True(PointerEvent.sOneMove);

        Release(At(-200, 100));
        Assert.Equal(["A end True"], calls);
        Assert.False(PointerEvent.sOneMove);
        Assert.False(a.isCurMove);
        calls.Clear();

        // With A released, B takes both clicks and drags again, so the lock was tied to that one
        // drag.
        Tap(At(200, 0));
        BeginDrag(At(200, 0), At(200, 100));
        Assert.Equal(["B click", "B begin False", "B drag", "B drag"], calls);
    }

    [Fact]
    public void Callbacks_left_unset_are_skipped_and_the_drag_state_still_follows()
    {
        var rect = Rect(Canvas.transform, "Bare", Vector2.Zero);
        rect.sceneObject.AddComponent<Image>();
        var bare = rect.sceneObject.AddComponent<PointerEvent>();

        Tap(At(0, 0));
        BeginDrag(At(0, 0), At(0, 80));
        Assert.True(bare.isCurMove);
        Release(At(0, 80));
        Assert.False(PointerEvent.sOneMove);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_drag_whose_object_goes_away_does_not_lock_the_others_for_good()
    {
        var a = Card("A", new Vector2(-200, 0));
        Card("B", new Vector2(200, 0));
        BeginDrag(At(-200, 0), At(-200, 100));
        Assert.True(PointerEvent.sOneMove);

        // The object goes away while the pointer is still down, so A never gets a normal release.
        // The flag must come free some other way.
        EngineObject.Destroy(a.sceneObject);
        Step();
        Release(At(-200, 100));
        // Whatever A logged while it was torn down is not judged here; only B's click counts.
        calls.Clear();

        Tap(At(200, 0));
        Assert.Equal(["B click"], calls);
    }

    [Fact]
    public void Press_click_reports_down_and_up_and_tolerates_missing_callbacks()
    {
        var rect = Rect(Canvas.transform, "Hold", Vector2.Zero);
        rect.sceneObject.AddComponent<Image>();
        var press = rect.sceneObject.AddComponent<PressClick>();
        press.onPointerDown = () => calls.Add("down");
        press.onPointerUp = () => calls.Add("up");

        Press(At(0, 0));
        Assert.Equal(["down"], calls);
        // The 100 wide rectangle reaches 50 from the centre, so this release is well outside it,
        // yet the pressed element still gets its up callback.
        Release(At(300, 300));
        Assert.Equal(["down", "up"], calls);

        press.onPointerDown = null;
        press.onPointerUp = null;
        Tap(At(0, 0));
        Assert.Equal(2, calls.Count);
        Assert.Empty(Errors);
    }
}
