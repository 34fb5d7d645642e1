using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and the mouse wheel, horizontally and/or vertically.
/// Past the edges the content is held (clamped), pulled back with a spring (elastic) or left free; released, it
/// keeps moving with its drag velocity, decaying by <see cref="decelerationRate"/> per second. Time is the engine's
/// unscaled frame time, so a fixed clock gives exact motion.
/// </summary>
public partial class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Vector3[] corners = new Vector3[4];
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private Rect previousContentBounds;
    private Rect previousViewBounds;
    private Rect contentBounds;
    private Rect viewBounds;
    private bool dragging;
    private Vector2 velocityValue;

    [field: SerializeField]
    public RectTransform? content { get; set; }

    /// <summary>The visible area; this object's rectangle when not set.</summary>
    [field: SerializeField]
    public RectTransform? viewport { get; set; }

    [field: SerializeField]
    public bool horizontal { get; set; } = true;

    [field: SerializeField]
    public bool vertical { get; set; } = true;

    [field: SerializeField]
    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>Time the elastic spring takes, roughly, to bring the content back.</summary>
    [field: SerializeField]
    public float elasticity { get; set; } = 0.1f;

    [field: SerializeField]
    public bool inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of free movement.</summary>
    [field: SerializeField]
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>UI units moved per notch of the mouse wheel.</summary>
    [field: SerializeField]
    public float scrollSensitivity { get; set; } = 30f;

    public ScrollRectEvent onValueChanged { get; set; } = new();

    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public bool isDragging => dragging;

    protected RectTransform viewRect => viewport is not null && IsAlive(viewport) ? viewport : rectTransform;

    public void StopMovement() => velocityValue = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            velocityValue = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null)
        {
            return;
        }

        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out pointerStartLocal);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is null)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, viewBounds.width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsActive() || content is null)
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.scrollDelta;
        if (vertical && !horizontal)
        {
            delta = new Vector2(0f, MathF.Abs(delta.X) > MathF.Abs(delta.Y) ? delta.X : delta.Y);
        }
        else if (horizontal && !vertical)
        {
            delta = new Vector2(MathF.Abs(delta.Y) > MathF.Abs(delta.X) ? delta.Y : delta.X, 0f);
        }

        // The wheel turned away from the user scrolls towards earlier content: up for lists, left for rows.
        var position = content.anchoredPosition - new Vector2(-delta.X, delta.Y) * scrollSensitivity;
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.anchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
        {
            return;
        }

        if (!horizontal)
        {
            position.X = content.anchoredPosition.X;
        }

        if (!vertical)
        {
            position.Y = content.anchoredPosition.Y;
        }

        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>How far to one side the rubber band lets the content go for an overshoot of <paramref name="overStretching"/>.</summary>
    internal static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / Math.Max(viewSize, 1e-6f)) + 1f))) * viewSize * MathF.Sign(overStretching);

    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }
}
