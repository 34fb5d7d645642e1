/*
 * Follows each pointer from press to release and turns raw positions into handler calls. The state
 * lives in one PointerEventData per pointer id: PointerDown picks the pressed and draggable
 * objects, PointerMove may turn the press into a drag, and PointerUp decides on click and drop
 * before clearing it. CancelPointer ends a press without either. Handlers receive that same
 * mutable object, so the order in which fields are written and events sent decides what they see.
 */
using System.Numerics;

namespace Orvix.UI;

public sealed partial class EventSystem
{
    private bool PointerDown(int id, Vector2 position)
    {
        var data = Pointer(id);
        if (data.pointerPress is not null || data.pointerDrag is not null)
        {
            // A press without its release (the host lost it): finish the old one first.
            CancelPointer(data);
        }

        // A press reports no movement, even when it lands far from the pointer's last position.
        data.delta = Vector2.Zero;
        data.position = position;
        var hit = RaycastFirst(position);
        data.pointerCurrentRaycast = hit;
        var target = hit.sceneObject;
        UpdateHover(data, target);

        // The data object is reused between events, so a used mark left by earlier handlers,
        // including the hover ones just called, is cleared before the press is delivered.
        data.Reset();
        data.eligibleForClick = true;
        data.dragging = false;
        // Restored before the down and potential-drag handlers run, so either can switch the
        // threshold off for this press alone.
        data.useDragThreshold = true;
        data.pressPosition = position;
        data.pointerPressRaycast = hit;

        // A press on something that cannot be selected clears the selection; selectables select themselves on down.
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(target), currentSelectedGameObject))
        {
            SetSelectedGameObject(null, data);
        }

        // An object with only a click handler still becomes the pressed object; without the
        // fallback its release could not count as a click.
        var press = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = Time.unscaledTime;
        // Time is measured from the previous press, not the first: mouse presses on one object at
        // 1.0, 1.2 and 1.4 seconds count 1, 2 and 3, while a next one at 1.8 starts again at 1.
        if (press is not null && ReferenceEquals(press, data.lastPress) && now - data.clickTime < 0.3f)
        {
            data.clickCount++;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = target;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }

        // True when a graphic was hit, even if no handler took the press.
        return target is not null;
    }

    private void PointerMove(int id, Vector2 position)
    {
        var data = Pointer(id);
        data.delta = position - data.position;
        data.position = position;
        var hit = RaycastFirst(position);
        data.pointerCurrentRaycast = hit;
        UpdateHover(data, hit.sceneObject);

        // Without a drag handler the press stays eligible for a click however far it moves, as
        // long as it is released over the same handler.
        if (data.pointerDrag is null)
        {
            return;
        }

        if (!data.dragging && ShouldStartDrag(data))
        {
            // Begin-drag handlers still see dragging as false; the same move then goes on to
            // deliver the first drag event.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            data.eligibleForClick = false;
        }

        if (!data.dragging)
        {
            return;
        }

        // Once something else drags, the pressed object is released without a click.
        if (data.pointerPress is not null && !ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    private bool PointerUp(int id, Vector2 position)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            return false;
        }

        // A release at a new position is first treated as a move, so hover and any drag catch up
        // before up, drop and end drag are sent.
        if (position != data.position)
        {
            PointerMove(id, position);
        }

        var hit = RaycastFirst(position);
        data.pointerCurrentRaycast = hit;
        var target = hit.sceneObject;
        // Read after that move, which may have released the pressed object to a drag, and before
        // the fields are cleared.
        var handledPress = data.pointerPress is not null;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);

        // The nearest click handler under the release must be the pressed object, so sliding off
        // onto another button clicks neither.
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (data.eligibleForClick && data.pointerPress is not null && ReferenceEquals(clickHandler, data.pointerPress))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }

        // The drop target hears of the drop before the dragged object hears the drag has ended.
        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        // Kept for the click count of the next press; if a drag took over from the pressed object
        // this is null and the count restarts at 1.
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;

        // A finger that lifts leaves what it touched; the mouse stays hovering.
        if (id != 0)
        {
            // The exits must go out while the data is still at hand; a later touch with this id
            // starts with fresh state.
            UpdateHover(data, null);
            pointers.Remove(id);
        }

        return handledPress;
    }

    /// <summary>
    /// Leaves the entry in the dictionary, because PointerDown goes on using the same data and
    /// OnDisable calls this while walking the entries.
    /// </summary>
    private void CancelPointer(PointerEventData data)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        if (data.dragging && data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        UpdateHover(data, null);
    }

    private bool Scroll(Vector2 position, Vector2 delta)
    {
        // The wheel shares the mouse's state, so the next mouse move measures its delta from the
        // position stored here.
        var data = Pointer(0);
        data.position = position;
        data.scrollDelta = delta;
        var hit = RaycastFirst(position);
        data.pointerCurrentRaycast = hit;
        return ExecuteEvents.ExecuteHierarchy(hit.sceneObject, data, ExecuteEvents.scrollHandler) is not null;
    }

    /// <summary>
    /// Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 100 and
    /// starts the drag, (6, 7) gives 85 and does not.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.useDragThreshold || (data.pressPosition - data.position).LengthSquared() >= (float)pixelDragThreshold * pixelDragThreshold;

    /// <summary>Sends exit to hovered objects no longer under the pointer and enter to new ones, up to their common ancestor.</summary>
    private static void UpdateHover(PointerEventData data, SceneObject? target)
    {
        if (target is null)
        {
            for (var i = 0; i < data.hovered.Count; i++)
            {
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            }

            data.hovered.Clear();
            data.pointerEnter = null;
            return;
        }

        if (ReferenceEquals(data.pointerEnter, target))
        {
            return;
        }

        var common = CommonAncestor(data.pointerEnter, target);
        // The common ancestor and everything above it stay hovered: moving from button A to button
        // B in one panel sends exit to A only. The index advances only past kept entries, since a
        // removal shifts the next one into its place.
        for (var i = 0; i < data.hovered.Count;)
        {
            var hovered = data.hovered[i];
            if (common is not null && (ReferenceEquals(hovered, common) || common.transform.IsChildOf(hovered.transform)))
            {
                i++;
                continue;
            }

            ExecuteEvents.Execute(hovered, data, ExecuteEvents.pointerExitHandler);
            data.hovered.RemoveAt(i);
        }

        data.pointerEnter = target;
        // Stops below the common ancestor, which was entered before; with none, the walk reaches
        // the root. Objects are recorded whether or not they have an enter handler.
        for (var t = target.transform; t is not null && !ReferenceEquals(t.sceneObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.sceneObject);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        // If the object last entered has been destroyed there is no common ancestor, so
        // UpdateHover drops the whole old chain and enters the new one in full.
        if (a is null || b is null || !IsAlive(a) || !IsAlive(b))
        {
            return null;
        }

        for (var t = a.transform; t is not null; t = t.parent)
        {
            // The walk starts at the first object itself, so moving from a parent to its child
            // yields the parent, which then gets no exit.
            if (ReferenceEquals(t, b.transform) || b.transform.IsChildOf(t))
            {
                return t.sceneObject;
            }
        }

        return null;
    }
}
