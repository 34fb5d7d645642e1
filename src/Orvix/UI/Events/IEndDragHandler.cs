namespace Orvix.UI;

/// <summary>The drag ended; drop handlers under the pointer have already been told.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
