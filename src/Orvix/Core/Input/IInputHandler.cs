namespace Orvix;

/// <summary>
/// Receives input events at the input-dispatch point of a frame step (the UI's event system is one). Handlers run in
/// ascending <see cref="Priority"/>; one that returns true consumes the event.
/// </summary>
public interface IInputHandler
{
    int Priority { get; }

    bool HandleInput(in InputEvent inputEvent);
}
