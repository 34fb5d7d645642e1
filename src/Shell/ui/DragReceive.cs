using System.Numerics;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// A slot that takes one dragged <see cref="Point"/>: the element becomes its child at its centre and stays there.
/// A slot that already holds something ignores drops, so the element goes back to where it came from.
/// </summary>
public sealed class DragReceive : Behaviour, IDropHandler
{
    public Action? onDrop;

    public void OnDrop(PointerEventData eventData)
    {
        if (transform.childCount > 0)
        {
            return;
        }

        var dragged = eventData.pointerDrag;
        var point = dragged is not null && IsAlive(dragged) ? dragged.GetComponent<Point>() : null;
        if (point is null)
        {
            return;
        }

        point.transform.SetParent(transform);
        point.transform.localPosition = Vector3.Zero;
        point.isGoblack = false;
        onDrop?.Invoke();
    }
}
