/*
 * Follows input from the queue to its two consumers: handlers, which are called event by event in
 * priority order, and the static Input class, which behaviours poll during Update. Enqueue alone
 * has no visible effect; the next Step dispatches the queue before the updates run, so one frame
 * sees the combined result of its events.
 */
using System.Numerics;

namespace Orvix.Tests.Core;

public sealed class InputTests : EngineTestBase
{
    [Fact]
    public void Queued_events_are_dispatched_in_order_inside_the_next_step_before_updates()
    {
        var seen = new List<string>();
        var first = new Recorder(0, seen, consume: e => e.Kind == InputEventKind.KeyDown);
        var second = new Recorder(10, seen, consume: _ => false);
        // Added in the wrong order on purpose: the lower priority number must still be called
        // first. That handler consumes the key event, which hides it from the second handler but
        // not from polling.
        Engine.Input.AddHandler(second);
        Engine.Input.AddHandler(first);
        Engine.Input.Enqueue(InputEvent.PointerDown(0, new Vector2(10, 20)));
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Escape));
        Engine.Input.Enqueue(InputEvent.PointerUp(0, new Vector2(12, 22)));
        Assert.Empty(seen);

        new SceneObject("poll").AddComponent<Poller>().Seen = seen;
        Step();
        Assert.Equal(
            ["0:PointerDown", "10:PointerDown", "0:KeyDown", "0:PointerUp", "10:PointerUp", "update down=True up=True escape=True at <12, 22>"],
            seen);

        seen.Clear();
        // Down and up flags last one frame, while the pointer position stays at the last event.
        Step();
        Assert.Equal(["update down=False up=False escape=False at <12, 22>"], seen);
    }

    [Fact]
    public void Pointers_and_keys_are_polled_frame_by_frame()
    {
        var input = Engine.Input;
        input.Enqueue(InputEvent.PointerDown(1, new Vector2(5, 5)));
        input.Enqueue(InputEvent.KeyDown(KeyCode.A));
        input.Enqueue(InputEvent.TextInput("你好"));
        Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.Equal("你好", Input.inputString);

        input.Enqueue(InputEvent.PointerMove(1, new Vector2(8, 9)));
        Step();
        // The delta is measured from the position of the previous frame: (8, 9) minus (5, 5) gives
        // (3, 4).
        Assert.Equal(new Touch(1, new Vector2(8, 9), new Vector2(3, 4), TouchPhase.Moved), Input.GetTouch(0));
        Assert.Equal(string.Empty, Input.inputString);

        input.Enqueue(InputEvent.PointerUp(1, new Vector2(8, 9)));
        input.Enqueue(InputEvent.KeyUp(KeyCode.A));
        Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetKeyUp(KeyCode.A));
        // A lifted touch is still listed as Ended for one frame and disappears in the next.
        Step();
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetKey(KeyCode.A));
    }

    private sealed class Recorder(int priority, List<string> seen, Func<InputEvent, bool> consume) : IInputHandler
    {
        public int Priority => priority;

        /// <summary>
        /// Notes the event before deciding, so a consumed event still shows up for the handler that
        /// took it.
        /// </summary>
        public bool HandleInput(in InputEvent inputEvent)
        {
            seen.Add($"{priority}:{inputEvent.Kind}");
            return consume(inputEvent);
        }
    }

    public sealed class Poller : Behaviour
    {
        /// <summary>
        /// Replaced by the test with its own list, so that updates and handler calls share one
        /// order.
        /// </summary>
        public List<string> Seen { get; set; } = [];

        protected override void Update() =>
            Seen.Add($"update down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)} escape={Input.GetKeyDown(KeyCode.Escape)} at {Input.mousePosition}");
    }
}
