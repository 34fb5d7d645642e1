using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// The state of one pointer as handlers see it: where it is and was pressed, what it entered, pressed and drags,
/// and what the rays hit. Positions are screen pixels, origin top-left, y down.
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; } = InputButton.Left;

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the handler of enter events).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>Objects that received enter and have not yet received exit, innermost first.</summary>
    public List<SceneObject> hovered { get; } = [];

    /// <summary>The object that handled the press, and receives up and click.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object the ray hit at the press, whether or not it handled it.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object that handles the drag of this press.</summary>
    public SceneObject? pointerDrag { get; set; }

    public SceneObject? lastPress { get; set; }

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;

    public Camera? pressEventCamera => pointerPressRaycast.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }
}
