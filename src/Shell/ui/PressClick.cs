/*
 * Relays pointer presses and releases to two replaceable delegates that take no arguments; the
 * event data is dropped and an unset delegate is skipped.
 */
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Pointer down and up as parameterless script callbacks.</summary>
public sealed class PressClick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action? onPointerDown;
    public Action? onPointerUp;

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke();

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke();
}
