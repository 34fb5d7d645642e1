using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Turns the engine's pointer, wheel, key and text events into UI events: it raycasts the graphics under each
/// pointer and delivers enter, exit, down, up, click, begin drag, drag, drop and end drag to handler interfaces on
/// components, and keeps the selected object. The mouse is pointer 0 and behaves like a finger, except that it
/// also hovers. A drag starts once the pointer has moved <see cref="pixelDragThreshold"/> screen pixels from the
/// press; after a drag the release is no click.
/// </summary>
public sealed partial class EventSystem : Behaviour, IInputHandler
{
    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<RaycastResult> hits = [];
    private readonly UIRaycaster raycaster = new();
    private SceneObject? selected;
    private bool selecting;

    /// <summary>The enabled event system that receives input, the most recently enabled one.</summary>
    public static EventSystem? current { get; private set; }

    public int pixelDragThreshold { get; set; } = 10;

    private BaseEventData? selectionEvent;

    public SceneObject? currentSelectedGameObject => selected is not null && IsAlive(selected) ? selected : null;

    public bool alreadySelecting => selecting;

    /// <summary>Runs before other input handlers so the UI sees a press first.</summary>
    public int Priority => -100;

    // Selection changes without an event of their own share one event; handlers read it only while called.
    public void SetSelectedGameObject(SceneObject? target)
    {
        var data = selectionEvent ??= new BaseEventData(this);
        data.Reset();
        SetSelectedGameObject(target, data);
    }

    public void SetSelectedGameObject(SceneObject? target, BaseEventData eventData)
    {
        if (selecting)
        {
            Log.Warning($"Selection of '{target?.name}' ignored: the selection is already changing.");
            return;
        }

        if (ReferenceEquals(target, currentSelectedGameObject))
        {
            return;
        }

        selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, ExecuteEvents.deselectHandler);
            selected = target;
            ExecuteEvents.Execute(target, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Every graphic under the pointer's position, frontmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycaster.RaycastAll(eventData.position, raycastResults);
    }

    /// <summary>Whether the pointer (the mouse by default) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId = 0) =>
        pointers.TryGetValue(pointerId, out var data) && data.pointerEnter is not null;

    protected override void OnEnable()
    {
        base.OnEnable();
        current = this;
        Engine.Current.Input.AddHandler(this);
    }

    protected override void OnDisable()
    {
        Engine.Current.Input.RemoveHandler(this);
        foreach (var data in pointers.Values)
        {
            CancelPointer(data);
        }

        pointers.Clear();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }

        base.OnDisable();
    }

    public bool HandleInput(in InputEvent inputEvent)
    {
        switch (inputEvent.Kind)
        {
            case InputEventKind.PointerDown:
                return PointerDown(inputEvent.PointerId, inputEvent.Position);
            case InputEventKind.PointerMove:
                PointerMove(inputEvent.PointerId, inputEvent.Position);
                return false;
            case InputEventKind.PointerUp:
                return PointerUp(inputEvent.PointerId, inputEvent.Position);
            case InputEventKind.PointerCancel:
                if (pointers.TryGetValue(inputEvent.PointerId, out var cancelled))
                {
                    CancelPointer(cancelled);
                }

                return false;
            case InputEventKind.Scroll:
                return Scroll(inputEvent.Position, inputEvent.ScrollDelta);
            case InputEventKind.Text when inputEvent.Text is { Length: > 0 } typed:
                return DeliverText(typed);
            case InputEventKind.KeyDown:
                return DeliverKey(inputEvent.Key);
            default:
                return false;
        }
    }

    // Apart, so the handlers' closures are made for typing only, not for every touch.
    private bool DeliverText(string typed) => DeliverToSelected(h => h.OnTextInput(typed));

    private bool DeliverKey(KeyCode key) => DeliverToSelected(h => h.OnKeyDown(key));

    private bool DeliverToSelected(Action<ITextInputHandler> deliver)
    {
        var target = currentSelectedGameObject;
        if (target is null || !target.activeInHierarchy)
        {
            return false;
        }

        var handled = false;
        foreach (var component in target.GetAllComponents())
        {
            if (component is ITextInputHandler handler and Behaviour { isActiveAndEnabled: true })
            {
                deliver(handler);
                handled = true;
            }
        }

        return handled;
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { pointerId = id };
            pointers.Add(id, data);
        }

        return data;
    }

    private RaycastResult RaycastFirst(Vector2 position)
    {
        raycaster.RaycastAll(position, hits);
        return hits.Count > 0 ? hits[0] : default;
    }
}
