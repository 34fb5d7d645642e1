using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

/// <summary>
/// Turns what Raylib polled into engine input events. The left mouse button is the primary finger: it exists only
/// while pressed, starts only on the phone's screen (not on the bars beside it), and is cancelled when the window
/// loses focus mid-press. Positions are design pixels.
/// </summary>
internal sealed class RaylibInput
{
    private readonly HashSet<KeyboardKey> held = [];
    private readonly StringBuilder typed = new();
    private bool pointerDown;
    private Vector2 lastPointer;

    public void Poll(InputQueue queue, Letterbox box, bool focused)
    {
        PollPointer(queue, box, focused);
        PollKeys(queue);
        PollText(queue);
    }

    private void PollPointer(InputQueue queue, Letterbox box, bool focused)
    {
        var position = box.WindowToDesign(Rl.GetMousePosition());
        if (pointerDown && !focused)
        {
            pointerDown = false;
            queue.Enqueue(InputEvent.PointerCancel(0, lastPointer));
            return;
        }

        if (!pointerDown && Rl.IsMouseButtonPressed(MouseButton.Left) && box.Contains(position))
        {
            pointerDown = true;
            lastPointer = position;
            queue.Enqueue(InputEvent.PointerDown(0, position));
        }
        else if (pointerDown && !Rl.IsMouseButtonDown(MouseButton.Left))
        {
            pointerDown = false;
            queue.Enqueue(InputEvent.PointerUp(0, position));
        }
        else if (pointerDown && position != lastPointer)
        {
            lastPointer = position;
            queue.Enqueue(InputEvent.PointerMove(0, position));
        }

        var wheel = Rl.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero && box.Contains(position))
        {
            queue.Enqueue(InputEvent.Scroll(position, wheel));
        }
    }

    private void PollKeys(InputQueue queue)
    {
        for (var key = (KeyboardKey)Rl.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Rl.GetKeyPressed())
        {
            var code = KeyMap.ToKeyCode(key);
            if (code != KeyCode.None && held.Add(key))
            {
                queue.Enqueue(InputEvent.KeyDown(code));
            }
        }

        held.RemoveWhere(key =>
        {
            if (Rl.IsKeyDown(key))
            {
                return false;
            }

            queue.Enqueue(InputEvent.KeyUp(KeyMap.ToKeyCode(key)));
            return true;
        });
    }

    private void PollText(InputQueue queue)
    {
        typed.Clear();
        for (var codepoint = Rl.GetCharPressed(); codepoint != 0; codepoint = Rl.GetCharPressed())
        {
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        if (typed.Length > 0)
        {
            queue.Enqueue(InputEvent.TextInput(typed.ToString()));
        }
    }
}
