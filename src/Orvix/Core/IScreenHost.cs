namespace Orvix;

/// <summary>
/// What the window does for <see cref="Screen"/>: turn to a fixed orientation (reporting the new size back through
/// <see cref="Screen.SetSize"/> once turned) and keep the display awake. Without a host the engine turns the
/// screen itself on the next frame step.
/// </summary>
public interface IScreenHost
{
    void RequestOrientation(ScreenOrientation orientation);

    void SetSleepTimeout(int sleepTimeout);
}
