using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Clicks and drags as script callbacks. Only one <see cref="PointerEvent"/> in the whole interface drags at a
/// time: while one drags, clicks and drag starts on every other are ignored.
/// </summary>
public sealed class PointerEvent : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Some <see cref="PointerEvent"/> is being dragged.</summary>
    public static bool sOneMove;

    public Action? onClick;
    public Action<PointerEventData>? onBeginDragon;
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onEndDrag;

    /// <summary>This one is being dragged.</summary>
    public bool isCurMove;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (sOneMove)
        {
            return;
        }

        onClick?.Invoke();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (sOneMove)
        {
            return;
        }

        onBeginDragon?.Invoke(eventData);
        sOneMove = true;
        isCurMove = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isCurMove)
        {
            onDrag?.Invoke(eventData);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!isCurMove)
        {
            return;
        }

        onEndDrag?.Invoke(eventData);
        sOneMove = false;
        isCurMove = false;
    }

    /// <summary>A drag that cannot end (its object is going away) must not lock every other drag for good.</summary>
    protected override void OnDisable()
    {
        if (isCurMove)
        {
            isCurMove = false;
            sOneMove = false;
        }

        base.OnDisable();
    }
}
