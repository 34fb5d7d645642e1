namespace Orvix.UI;

/// <summary>A selectable that calls its listeners when clicked (pressed and released on it without a drag).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }

    public class ButtonClickedEvent : UIEvent
    {
    }
}
