/*
 * Converts between a pointer position, a value and the anchors of the fill and handle. Pressing
 * and dragging go through UpdateDrag, which turns the position into a fraction from 0 to 1 and
 * assigns normalizedValue. That setter, like those for the value, the range and whole numbers,
 * ends in Set, which clamps, rounds, stores, redraws and then notifies. UpdateVisuals goes the
 * other way, from normalizedValue to anchors, and also runs on enabling and resizing.
 */
using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle, set by pressing or dragging
/// along the slider. Subclasses hear pointer down and up through the overridable handlers.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField]
    private float minValueField;
    [SerializeField]
    private float maxValueField = 1f;
    [SerializeField]
    private float valueField;
    [SerializeField]
    private bool wholeNumbersField;
    [SerializeField]
    private RectTransform? fillRectField;
    [SerializeField]
    private RectTransform? handleRectField;

    public SliderEvent onValueChanged { get; set; } = new();

    [field: SerializeField]
    public Direction direction { get; set; } = Direction.LeftToRight;

    public RectTransform? fillRect
    {
        get => fillRectField;
        set
        {
            fillRectField = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => handleRectField;
        set
        {
            handleRectField = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            // Fits the current value into the new range. Raising the minimum from 0 to 3 with the
            // value at 1 stores 3 and calls the listeners; a value that still fits is only
            // redrawn.
            Set(valueField, sendCallback: true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, sendCallback: true);
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            // Turning this on with 2.6 stored changes the value to 3 and notifies. Turning it off
            // again does not bring 2.6 back.
            Set(valueField, sendCallback: true);
        }
    }

    public virtual float value
    {
        // Rounds on reading as well, because a serialized value has not passed through Set.
        get => wholeNumbersField ? MathF.Round(valueField) : valueField;
        set => Set(value, sendCallback: true);
    }

    public float normalizedValue
    {
        // Equal bounds give 0 instead of a division by zero. A range with swapped ends works too:
        // from 10 to 0, the value 8 gives (8 - 10) / (0 - 10) = 0.2.
        get => MathF.Abs(maxValueField - minValueField) < float.Epsilon ? 0f : (value - minValueField) / (maxValueField - minValueField);
        // Here the bare name is the incoming fraction, while this.value is the slider's own value,
        // whose setter clamps and notifies.
        set => this.value = minValueField + ((maxValueField - minValueField) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Still clamps, rounds and moves the visuals; just the listeners are left out.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, sendCallback: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        // The base handler returns early for other buttons or a non-interactable widget without
        // reporting it, so the conditions are tested again before the value moves.
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Lets a drag begin without the usual minimum movement, so the handle follows small
        // motions from the start.
        eventData.useDragThreshold = false;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        UpdateVisuals();
    }

    private void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        // Anchors are fractions of the parent's rectangle, so the pointer is measured in the same
        // rectangle the handle is placed in, or else the fill's parent. The slider's own rectangle
        // serves when neither exists.
        var area = (handleRectField?.parent as RectTransform) ?? (fillRectField?.parent as RectTransform) ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, camera, out var local))
        {
            return;
        }

        var r = area.rect;
        // With a rectangle from -100 to 100 and a local X of 50, this gives 150 / 200 = 0.75,
        // which RightToLeft turns into 0.25 below. The small lower limit prevents division by zero
        // in a collapsed rectangle.
        var t = IsHorizontal ? (local.X - r.xMin) / Math.Max(r.width, 1e-6f) : (local.Y - r.yMin) / Math.Max(r.height, 1e-6f);
        // A pointer dragged past either end holds the slider at that end.
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = IsReversed ? 1f - t : t;
    }

    private bool IsHorizontal => direction is Direction.LeftToRight or Direction.RightToLeft;

    private bool IsReversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // The bounds may be given in either order, and Math.Clamp throws when its minimum exceeds
        // its maximum.
        var low = Math.Min(minValueField, maxValueField);
        var high = Math.Max(minValueField, maxValueField);
        var clamped = Math.Clamp(input, low, high);
        if (wholeNumbersField)
        {
            // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }

        if (valueField == clamped)
        {
            // The range may have changed even though the value has not: raising the maximum from 1
            // to 2 with the value at 1 moves the handle from the end to the middle. Listeners are
            // not called.
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the callback, so a listener that reads the slider finds the new
        // value.
        valueField = clamped;
        UpdateVisuals();
        if (sendCallback)
        {
            onValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var axis = IsHorizontal ? 0 : 1;
        if (fillRectField is not null && IsAlive(fillRectField))
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from its starting edge and spans the other axis fully. At 0.3,
            // LeftToRight covers 0 to 0.3 and RightToLeft covers 0.7 to 1.
            if (IsReversed)
            {
                min = axis == 0 ? min with { X = 1f - n } : min with { Y = 1f - n };
            }
            else
            {
                max = axis == 0 ? max with { X = n } : max with { Y = n };
            }

            fillRectField.anchorMin = min;
            fillRectField.anchorMax = max;
        }

        if (handleRectField is not null && IsAlive(handleRectField))
        {
            // Both anchors share one point along the sliding axis and stretch across the other. At
            // 0.3 with TopToBottom, they are (0, 0.7) and (1, 0.7).
            var p = IsReversed ? 1f - n : n;
            var anchor = axis == 0 ? new Vector2(p, 0f) : new Vector2(0f, p);
            var anchorTop = axis == 0 ? new Vector2(p, 1f) : new Vector2(1f, p);
            handleRectField.anchorMin = anchor;
            handleRectField.anchorMax = anchorTop;
        }
    }

    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public class SliderEvent : UIEvent<float>
    {
    }
}
