namespace Orvix.UI;

/// <summary>The press that began on this object ended (wherever the pointer is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
