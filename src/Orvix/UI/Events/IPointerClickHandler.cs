namespace Orvix.UI;

/// <summary>Pressed and released on this object without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
