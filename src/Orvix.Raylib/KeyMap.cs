/*
 * Translates raylib keyboard keys to the engine's KeyCode through one stateless switch.
 */
using Raylib_cs;

namespace Orvix.Raylib;

/// <summary>Desktop keys as the engine names them; keys a phone game never asks about map to none.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Letters, digits and function keys are mapped by their distance from the first key of the
    /// range, so KeyboardKey.C becomes KeyCode.A + 2. This relies on both enums listing each range
    /// contiguously and in the same order. The other keys are named one by one, and some share a
    /// result: keypad Enter gives Return like the main Enter. Keypad digits are not in the digit
    /// range and fall through to None.
    /// </summary>
    public static KeyCode ToKeyCode(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => KeyCode.A + (key - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => KeyCode.Alpha0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => KeyCode.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Return,
        // Escape stands for the phone's back button.
        KeyboardKey.Escape or KeyboardKey.Back => KeyCode.Escape,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Insert => KeyCode.Insert,
        KeyboardKey.Up => KeyCode.UpArrow,
        KeyboardKey.Down => KeyCode.DownArrow,
        KeyboardKey.Left => KeyCode.LeftArrow,
        KeyboardKey.Right => KeyCode.RightArrow,
        KeyboardKey.Home => KeyCode.Home,
        KeyboardKey.End => KeyCode.End,
        KeyboardKey.PageUp => KeyCode.PageUp,
        KeyboardKey.PageDown => KeyCode.PageDown,
        KeyboardKey.LeftShift => KeyCode.LeftShift,
        KeyboardKey.RightShift => KeyCode.RightShift,
        KeyboardKey.LeftControl => KeyCode.LeftControl,
        KeyboardKey.RightControl => KeyCode.RightControl,
        KeyboardKey.LeftAlt => KeyCode.LeftAlt,
        KeyboardKey.RightAlt => KeyCode.RightAlt,
        KeyboardKey.Menu or KeyboardKey.KeyboardMenu => KeyCode.Menu,
        _ => KeyCode.None,
    };
}
