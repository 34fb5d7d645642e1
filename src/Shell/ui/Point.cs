using System.Numerics;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// An element that can be dragged into a <see cref="DragReceive"/> slot. While dragged it follows the pointer,
/// lets rays through to what lies below (so the slot hears the drop), and is drawn above the rest on a sorting
/// canvas of its own; dropped anywhere but a free slot, it goes back to where it started.
/// </summary>
public sealed class Point : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string SortingLayerName = "UI";
    private const int DragSortingOrder = 3;

    /// <summary>Local position at the start of the drag.</summary>
    public Vector3 bLocalPosition;

    /// <summary>Return to <see cref="bLocalPosition"/> when dropped; a slot that takes the element clears it.</summary>
    public bool isGoblack;

    private Graphic? mGraphic;
    private Canvas? mCanvas;

    protected override void Awake()
    {
        base.Awake();
        mGraphic = GetComponent<Graphic>();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        bLocalPosition = transform.localPosition;
        if (mGraphic is not null && IsAlive(mGraphic))
        {
            mGraphic.raycastTarget = false;
        }

        isGoblack = true;
        if (mCanvas is null || !IsAlive(mCanvas) || mCanvas.IsDestroyPending)
        {
            mCanvas = sceneObject.AddComponent<Canvas>();
        }

        mCanvas.enabled = true;
        mCanvas.overrideSorting = true;
        mCanvas.sortingLayerName = SortingLayerName;
        mCanvas.sortingOrder = DragSortingOrder;
    }

    /// <summary>
    /// Follows the point the pointer's ray hits. Over nothing at all there is no such point, and the element
    /// stays where it was rather than jumping to the world origin.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
        var hit = eventData.pointerCurrentRaycast;
        if (hit.isValid)
        {
            transform.position = hit.worldPosition;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (isGoblack)
        {
            transform.localPosition = bLocalPosition;
        }

        if (mGraphic is not null && IsAlive(mGraphic))
        {
            mGraphic.raycastTarget = true;
        }

        if (mCanvas is not null)
        {
            Destroy(mCanvas);
            mCanvas = null;
        }
    }
}
