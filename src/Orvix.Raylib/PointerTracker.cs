using System.Numerics;

namespace Orvix.Raylib;

/// <summary>
/// The mouse as the phone's primary finger. A finger exists only while it touches: it goes down only on the
/// phone's screen (not on the bars beside it), reports moves while down (also off the screen, as a dragging finger
/// does), lifts where the button is released, and is cancelled when the window loses focus under it.
/// </summary>
internal sealed class PointerTracker
{
    private bool down;
    private Vector2 last;

    /// <param name="windowPosition">Mouse position in window pixels.</param>
    /// <param name="pressed">The button went down since the last poll (also when it already came back up).</param>
    /// <param name="held">The button is down now.</param>
    public void Update(InputQueue queue, Letterbox box, Vector2 windowPosition, bool pressed, bool held, bool focused)
    {
        var position = box.WindowToDesign(windowPosition);
        if (down && !focused)
        {
            down = false;
            queue.Enqueue(InputEvent.PointerCancel(0, last));
            return;
        }

        if (!down && pressed && focused && box.Contains(position))
        {
            down = true;
            last = position;
            queue.Enqueue(InputEvent.PointerDown(0, position));
        }
        else if (down && position != last)
        {
            last = position;
            queue.Enqueue(InputEvent.PointerMove(0, position));
        }

        if (down && !held)
        {
            down = false;
            queue.Enqueue(InputEvent.PointerUp(0, position));
        }
    }
}
