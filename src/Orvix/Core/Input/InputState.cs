/*
 * Turns input events into state that can be polled until the next dispatch. InputQueue.Dispatch
 * calls BeginFrame once, then Apply for each event that no overlay handler took. BeginFrame must
 * come first: it clears what lasts a single dispatch, and Apply builds it up again. Held keys and
 * live pointers carry over until their up or cancel event.
 */
using System.Runtime.InteropServices;
using System.Numerics;
using System.Text;

namespace Orvix;

/// <summary>What <see cref="Input"/> reports: pointers and keys as of the last dispatch.</summary>
internal sealed class InputState
{
    private readonly Dictionary<int, Touch> pointers = [];
    private readonly List<int> endedPointers = [];
    private readonly HashSet<KeyCode> held = [];
    private readonly HashSet<KeyCode> pressed = [];
    private readonly HashSet<KeyCode> released = [];
    private readonly HashSet<int> pointersDown = [];
    private readonly HashSet<int> pointersUp = [];
    private readonly StringBuilder text = new();

    public Vector2 LastPointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string InputString => text.ToString();

    public IReadOnlyCollection<Touch> Pointers => pointers.Values;

    public bool IsKeyHeld(KeyCode key) => held.Contains(key);

    public bool WasKeyPressed(KeyCode key) => pressed.Contains(key);

    public bool WasKeyReleased(KeyCode key) => released.Contains(key);

    /// <summary>
    /// An ended pointer stays in the table until the next BeginFrame, so being present is not
    /// enough and the phase is checked too.
    /// </summary>
    public bool IsPointerHeld(int id) => pointers.TryGetValue(id, out var t) && t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    public bool WasPointerPressed(int id) => pointersDown.Contains(id);

    public bool WasPointerReleased(int id) => pointersUp.Contains(id);

    public bool AnyKeyPressed => pressed.Count > 0 || pointersDown.Count > 0;

    public void BeginFrame()
    {
        // Pointers that ended in the last dispatch are removed only now, so Ended or Canceled
        // could be read for a whole frame.
        foreach (var id in endedPointers)
        {
            pointers.Remove(id);
        }

        endedPointers.Clear();
        if (pointers.Count > 0)
        {
            // Changed in place: a finger held down must not cost a copy of the table every frame.
            foreach (var id in pointers.Keys)
            {
                // The id comes from the table itself, so the reference is never null.
                ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(pointers, id);
                touch = touch with { phase = TouchPhase.Stationary, deltaPosition = Vector2.Zero };
            }
        }

        if (text.Length > 0)
        {
            text.Clear();
        }

        pressed.Clear();
        released.Clear();
        pointersDown.Clear();
        pointersUp.Clear();
        ScrollDelta = Vector2.Zero;
    }

    public void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                pointers[e.PointerId] = new Touch(e.PointerId, e.Position, Vector2.Zero, TouchPhase.Began);
                pointersDown.Add(e.PointerId);
                LastPointerPosition = e.Position;
                break;
            case InputEventKind.PointerMove:
                if (pointers.TryGetValue(e.PointerId, out var moving))
                {
                    // A press that also moves within one dispatch still reads as Began. Down at x
                    // 10, then moves to 13 and 18, give a delta of 3 + 5 = 8.
                    var phase = moving.phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                    pointers[e.PointerId] = moving with { position = e.Position, deltaPosition = moving.deltaPosition + (e.Position - moving.position), phase = phase };
                }

                // Updated without a pressed pointer as well, so a hovering mouse is followed.
                LastPointerPosition = e.Position;
                break;
            case InputEventKind.PointerUp:
            case InputEventKind.PointerCancel:
                var end = e.Kind == InputEventKind.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                // An up with no known pointer still gets an entry, so its end can be seen.
                var previous = pointers.GetValueOrDefault(e.PointerId, new Touch(e.PointerId, e.Position, Vector2.Zero, end));
                pointers[e.PointerId] = previous with { position = e.Position, phase = end };
                endedPointers.Add(e.PointerId);
                // A cancel counts as a release here too; only the phase tells them apart.
                pointersUp.Add(e.PointerId);
                LastPointerPosition = e.Position;
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.ScrollDelta;
                break;
            case InputEventKind.KeyDown:
                // A repeated down for a held key adds nothing, so pressed is set once per hold.
                // Down and up in one dispatch leave the key both pressed and released, but not
                // held.
                if (held.Add(e.Key))
                {
                    pressed.Add(e.Key);
                }

                break;
            case InputEventKind.KeyUp:
                if (held.Remove(e.Key))
                {
                    released.Add(e.Key);
                }

                break;
            case InputEventKind.Text:
                text.Append(e.Text);
                break;
        }
    }
}
