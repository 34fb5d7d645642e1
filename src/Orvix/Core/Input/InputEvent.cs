using System.Numerics;

namespace Orvix;

/// <summary>
/// One input event from the host. Positions are screen pixels, origin top-left, y down. Pointer id 0 is the mouse's
/// left button or the first finger.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    int PointerId = 0,
    Vector2 Position = default,
    KeyCode Key = KeyCode.None,
    string? Text = null,
    Vector2 ScrollDelta = default)
{
    public static InputEvent PointerDown(int id, Vector2 position) => new(InputEventKind.PointerDown, id, position);

    public static InputEvent PointerMove(int id, Vector2 position) => new(InputEventKind.PointerMove, id, position);

    public static InputEvent PointerUp(int id, Vector2 position) => new(InputEventKind.PointerUp, id, position);

    public static InputEvent PointerCancel(int id, Vector2 position) => new(InputEventKind.PointerCancel, id, position);

    public static InputEvent Scroll(Vector2 position, Vector2 delta) => new(InputEventKind.Scroll, 0, position, ScrollDelta: delta);

    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, Key: key);

    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, Key: key);

    public static InputEvent TextInput(string text) => new(InputEventKind.Text, Text: text);
}
