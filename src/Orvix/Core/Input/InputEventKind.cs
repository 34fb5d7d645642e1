namespace Orvix;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,

    /// <summary>The pointer was taken away (the window lost it); handlers end any drag without a click.</summary>
    PointerCancel,
    Scroll,
    KeyDown,
    KeyUp,

    /// <summary>Typed text, after the keyboard layout and input method did their work.</summary>
    Text,
}
