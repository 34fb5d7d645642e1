using System.Numerics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Orvix.Raylib;

/// <summary>
/// Turns what Raylib polled into engine input events, in design pixels: the left button as the primary finger
/// (<see cref="PointerTracker"/>), the wheel as scrolling, keys, and typed text.
/// </summary>
internal sealed class RaylibInput
{
    private readonly HashSet<KeyboardKey> held = [];
    private readonly StringBuilder typed = new();
    private readonly PointerTracker pointer = new();

    public void Poll(InputQueue queue, Letterbox box, bool focused)
    {
        PollPointer(queue, box, focused);
        PollKeys(queue);
        PollText(queue);
    }

    private void PollPointer(InputQueue queue, Letterbox box, bool focused)
    {
        var mouse = Rl.GetMousePosition();
        pointer.Update(queue, box, mouse, Rl.IsMouseButtonPressed(MouseButton.Left), Rl.IsMouseButtonDown(MouseButton.Left), focused);
        var wheel = Rl.GetMouseWheelMoveV();
        var position = box.WindowToDesign(mouse);
        if (wheel != Vector2.Zero && box.Contains(position))
        {
            queue.Enqueue(InputEvent.Scroll(position, wheel));
        }
    }

    /// <summary>
    /// Each press is a key down, and so is each auto-repeat of a held key, as a phone keyboard repeats Backspace;
    /// the key up comes when it is let go.
    /// </summary>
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

        foreach (var key in held)
        {
            if (Rl.IsKeyPressedRepeat(key))
            {
                queue.Enqueue(InputEvent.KeyDown(KeyMap.ToKeyCode(key)));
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
