using System.Numerics;

namespace Orvix.UI.Virtual;

/// <summary>
/// A scroll position in item units (0 is the first item), moved by dragging its object, gliding with inertia,
/// springing back past the ends and snapping to the nearest item. It reports every position change, the item it
/// settles towards (selection), and the start and end of drags. Time is the frame's unscaled time.
/// </summary>
public sealed class Scroller : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float position;
    private float previousPosition;
    private float velocity;
    private bool dragging;
    private Vector2 dragStartLocal;
    private float dragStartPosition;
    private ScrollAnimation animation;
    private Action<float>? valueChanged;
    private Action<int>? selectionChanged;

    /// <summary>The area dragged over; this object's rectangle when not set.</summary>
    [SerializeField]
    public RectTransform? viewport;

    [SerializeField]
    public ScrollAxis scrollDirection = ScrollAxis.Horizontal;

    [SerializeField]
    public ScrollRect.MovementType movementType = ScrollRect.MovementType.Elastic;

    /// <summary>Time the spring takes, roughly, to bring the position back inside the items.</summary>
    [SerializeField]
    public float elasticity = 0.1f;

    /// <summary>Items moved by a drag across the whole viewport.</summary>
    [SerializeField]
    public float scrollSensitivity = 1f;

    [SerializeField]
    public bool inertia = true;

    /// <summary>Fraction of the speed left after one second of gliding.</summary>
    [SerializeField]
    public float decelerationRate = 0.03f;

    [SerializeField]
    public bool draggable = true;

    [SerializeField]
    public bool snapEnabled = true;

    /// <summary>Below this speed (items per second) a glide snaps to the nearest item.</summary>
    [SerializeField]
    public float snapVelocityThreshold = 0.5f;

    [SerializeField]
    public float snapDuration = 0.3f;

    [SerializeField]
    public ScrollEase snapEase = ScrollEase.OutExpo;

    /// <summary>Called when the user starts and ends a drag.</summary>
    public Action? onBeginDrag;

    public Action? onEndDrag;

    public int TotalCount { get; private set; }

    public float Position
    {
        get => position;
        set
        {
            animation.Stop();
            velocity = 0f;
            dragging = false;
            UpdatePosition(value);
        }
    }

    public float Velocity => velocity;

    public bool IsDragging => dragging;

    public bool IsAnimating => animation.IsActive;

    public void OnValueChanged(Action<float> callback) => valueChanged += callback;

    public void OnSelectionChanged(Action<int> callback) => selectionChanged += callback;

    public void SetTotalCount(int totalCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(totalCount);
        TotalCount = totalCount;
    }

    /// <summary>Moves to <paramref name="target"/> over <paramref name="duration"/> seconds, selecting the item it
    /// arrives at first; <paramref name="onComplete"/> runs on arrival, not when a drag interrupts.</summary>
    public void ScrollTo(float target, float duration, ScrollEase ease, Action? onComplete = null)
    {
        var curve = ScrollEases.ToTweenEase(ease);
        velocity = 0f;
        dragging = false;
        UpdateSelection(Nearest(target));
        animation.Start(position, target, duration, curve, onComplete);
    }

    public void JumpTo(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        animation.Stop();
        velocity = 0f;
        dragging = false;
        UpdateSelection(index);
        UpdatePosition(index);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!draggable || eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out dragStartLocal);
        dragStartPosition = position;
        dragging = true;
        animation.Stop();
        onBeginDrag?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging || !RectTransformUtility.ScreenPointToLocalPointInRectangle(View, eventData.position, eventData.pressEventCamera, out var local))
        {
            return;
        }

        var delta = local - dragStartLocal;
        var length = ViewLength;
        var moved = length > 0f ? (scrollDirection == ScrollAxis.Horizontal ? -delta.X : delta.Y) / length * scrollSensitivity : 0f;
        var next = dragStartPosition + moved;
        var over = Overshoot(next);
        if (movementType == ScrollRect.MovementType.Elastic && over != 0f)
        {
            next -= over - ScrollRect.RubberDelta(over, scrollSensitivity);
        }
        else if (movementType == ScrollRect.MovementType.Clamped)
        {
            next -= over;
        }

        UpdatePosition(next);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragging)
        {
            return;
        }

        dragging = false;
        onEndDrag?.Invoke();
    }

    protected override void Update()
    {
        base.Update();
        var dt = Time.unscaledDeltaTime;
        if (animation.IsActive)
        {
            var done = animation.Step(dt, out var value, out var completion);
            UpdatePosition(value);
            if (done)
            {
                completion?.Invoke();
            }
        }
        else if (!dragging && dt > 0f)
        {
            Glide(dt);
        }

        if (dragging && inertia && dt > 0f)
        {
            var newVelocity = (position - previousPosition) / dt;
            velocity += (newVelocity - velocity) * Math.Min(1f, dt * 10f);
        }

        previousPosition = position;
    }

    private void Glide(float dt)
    {
        var over = Overshoot(position);
        if (movementType == ScrollRect.MovementType.Elastic && over != 0f && !snapEnabled)
        {
            UpdatePosition(ScrollRect.SmoothDamp(position, position - over, ref velocity, elasticity, dt));
            return;
        }

        if (inertia && velocity != 0f)
        {
            velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(velocity) < 0.001f)
            {
                velocity = 0f;
            }

            var next = position + (velocity * dt);
            if (movementType == ScrollRect.MovementType.Clamped)
            {
                next -= Overshoot(next);
            }

            UpdatePosition(next);
        }

        if (snapEnabled && MathF.Abs(velocity) < snapVelocityThreshold)
        {
            var target = Nearest(position);
            if (MathF.Abs(target - position) > 0.0001f)
            {
                ScrollTo(target, snapDuration, snapEase);
            }
            else
            {
                velocity = 0f;
            }
        }
    }

    private RectTransform View => viewport is not null && IsAlive(viewport) ? viewport : rectTransform;

    private float ViewLength => scrollDirection == ScrollAxis.Horizontal ? View.rect.width : View.rect.height;

    /// <summary>How far past the first or last item a position lies (0 inside, or when not restricted).</summary>
    private float Overshoot(float p)
    {
        if (movementType == ScrollRect.MovementType.Unrestricted)
        {
            return 0f;
        }

        var max = Math.Max(0, TotalCount - 1);
        return p < 0f ? p : p > max ? p - max : 0f;
    }

    /// <summary>The item a position settles on: the nearest one, kept within the items unless unrestricted.</summary>
    private int Nearest(float p)
    {
        var index = (int)MathF.Round(p, MidpointRounding.AwayFromZero);
        return movementType == ScrollRect.MovementType.Unrestricted ? index : Math.Clamp(index, 0, Math.Max(0, TotalCount - 1));
    }

    private void UpdateSelection(int index)
    {
        if (TotalCount > 0 && movementType == ScrollRect.MovementType.Unrestricted)
        {
            index = ((index % TotalCount) + TotalCount) % TotalCount;
        }

        selectionChanged?.Invoke(index);
    }

    private void UpdatePosition(float p)
    {
        position = p;
        valueChanged?.Invoke(p);
    }
}
