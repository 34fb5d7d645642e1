using Orvix.UI;

namespace Runtime;

/// <summary>A slider that tells the scripts when the finger goes down on it and when it lifts.</summary>
public class SliderExtend : Slider
{
    public Action? onPointerUpEvent;
    public Action? onPointerDownEvent;

    public void SetPointerUpEvent(Action func) => onPointerUpEvent = func;

    public void SetPointerDownEvent(Action func) => onPointerDownEvent = func;

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onPointerUpEvent?.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onPointerDownEvent?.Invoke();
    }
}
