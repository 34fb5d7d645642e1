/*
 * Feeds raw mouse states to a pointer tracker and checks the touch events that come out. Poll
 * passes one state to the tracker, which queues events, then dispatches the queue so that
 * HandleInput, registered in the constructor, records them in seen. Window positions convert as (x
 * - 320) * 2 and y * 2.
 */
using System.Numerics;
using Orvix.Raylib;

namespace Orvix.Raylib.Tests;

public sealed class PointerTrackerTests : IInputHandler
{
    // A 1000 x 640 window: the 720 x 1280 screen is drawn at half size from x = 320 to 680.
    private static readonly Letterbox Box = Letterbox.Fit(720, 1280, 1000, 640);
    private readonly PointerTracker tracker = new();
    private readonly InputQueue queue = new();
    /// <summary>
    /// Events in dispatch order; xUnit builds a new instance for each test, so it starts empty
    /// along with the tracker and queue.
    /// </summary>
    private readonly List<InputEvent> seen = [];

    public PointerTrackerTests() => queue.AddHandler(this);

    public int Priority => 0;

    public bool HandleInput(in InputEvent inputEvent)
    {
        seen.Add(inputEvent);
        return false;
    }

    [Fact]
    public void A_press_drag_and_release_is_one_finger_in_design_pixels()
    {
        Poll(new(420, 100), pressed: true, held: true);
        // The position has not changed since the press, so this poll adds no event.
        Poll(new(420, 100), pressed: false, held: true);
        Poll(new(430, 110), pressed: false, held: true);
        Poll(new(900, 110), pressed: false, held: true);
        // Releasing at a new position gives a move first and then the up, both at the final point.
        Poll(new(900, 120), pressed: false, held: false);

        Assert.Equal(
        [
            InputEvent.PointerDown(0, new Vector2(200, 200)),
            InputEvent.PointerMove(0, new Vector2(220, 220)),
            // A dragging finger may leave the screen; it is still the same touch.
            InputEvent.PointerMove(0, new Vector2(1160, 220)),
            InputEvent.PointerMove(0, new Vector2(1160, 240)),
            InputEvent.PointerUp(0, new Vector2(1160, 240)),
        ], seen);
    }

    [Fact]
    public void Hovering_and_presses_on_the_bars_touch_nothing()
    {
        Poll(new(400, 100), pressed: false, held: false);
        Poll(new(410, 100), pressed: false, held: false);
        // The press lands on the left bar, so no touch begins, and dragging onto the screen while
        // still held does not start one late.
        Poll(new(100, 300), pressed: true, held: true);
        Poll(new(400, 300), pressed: false, held: true);
        Poll(new(400, 300), pressed: false, held: false);

        Assert.Empty(seen);
    }

    [Fact]
    public void A_click_within_one_poll_goes_down_and_up()
    {
        // Pressed but no longer held means the button went down and up between two polls; both
        // events must still come out.
        Poll(new(500, 320), pressed: true, held: false);

        Assert.Equal([InputEvent.PointerDown(0, new Vector2(360, 640)), InputEvent.PointerUp(0, new Vector2(360, 640))], seen);
    }

    [Fact]
    public void Losing_focus_mid_press_cancels_the_touch()
    {
        Poll(new(500, 320), pressed: true, held: true);
        // The cancel carries the last reported point, (360, 640), and not this poll's position.
        // The following poll adds no up, because the touch has already ended.
        Poll(new(510, 320), pressed: false, held: true, focused: false);
        Poll(new(510, 320), pressed: false, held: false);

        Assert.Equal([InputEvent.PointerDown(0, new Vector2(360, 640)), InputEvent.PointerCancel(0, new Vector2(360, 640))], seen);
    }

    private void Poll(Vector2 window, bool pressed, bool held, bool focused = true)
    {
        tracker.Update(queue, Box, window, pressed, held, focused);
        queue.Dispatch();
    }
}
