using System.Numerics;

namespace Orvix;

/// <summary>Polled input as of this frame's dispatch. Pointer 0 is the mouse or first finger; positions are pixels, origin top-left.</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input.State;

    public static Vector2 mousePosition => State.LastPointerPosition;

    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    /// <summary>Text typed during the last dispatch.</summary>
    public static string inputString => State.InputString;

    public static int touchCount => State.Pointers.Count;

    public static Touch GetTouch(int index) => State.Pointers.ElementAt(index);

    public static bool anyKeyDown => State.AnyKeyPressed;

    public static bool GetMouseButton(int button) => State.IsPointerHeld(button);

    public static bool GetMouseButtonDown(int button) => State.WasPointerPressed(button);

    public static bool GetMouseButtonUp(int button) => State.WasPointerReleased(button);

    public static bool GetKey(KeyCode key) => State.IsKeyHeld(key);

    public static bool GetKeyDown(KeyCode key) => State.WasKeyPressed(key);

    public static bool GetKeyUp(KeyCode key) => State.WasKeyReleased(key);

    /// <summary>The phone's location service.</summary>
    public static Device.LocationService location => Engine.Current.Location;
}
