/*
 * Names the stages that InputState gives a pointer between press and removal.
 */
namespace Orvix;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
