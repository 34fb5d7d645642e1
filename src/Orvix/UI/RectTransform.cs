using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// A transform that is a rectangle placed in its parent's rectangle by anchors, pivot, anchored position and size
/// delta. Those five values are the truth; the local x and y follow from them and the parent's rectangle, so a
/// parent that resizes moves and resizes its children. Setting the local position directly (as tweens do) moves
/// the anchored position to match.
/// </summary>
public sealed partial class RectTransform : Transform
{
    [SerializeField]
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField]
    private Vector2 anchoredPositionValue;
    [SerializeField]
    private Vector2 sizeDeltaValue = new(100f, 100f);
    [SerializeField]
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Rect rectValue = new(-50f, -50f, 100f, 100f);
    private Vector2 writtenLocal;
    private bool writing;

    /// <summary>UI components on this object that hear about dimension changes and take part in drawing.</summary>
    /// <remarks>Sized when the rectangle is made: a pooled widget made inactive would otherwise grow it on its first
    /// activation, in the middle of play.</remarks>
    internal readonly List<UIBehaviour> uiBehaviours = new(4);
    internal Graphic? graphic;
    internal Canvas? canvas;
    internal CanvasGroup? canvasGroup;
    internal IClipper? clipper;

    /// <summary>Raised after this rectangle's size or position in its parent changed.</summary>
    public event Action<RectTransform>? dimensionsChanged;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPositionValue, localPosition.Z);
        set
        {
            localPosition = localPosition with { Z = value.Z };
            anchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect rect => rectValue;

    public Vector2 offsetMin
    {
        get => RectLayout.OffsetMin(anchoredPositionValue, sizeDeltaValue, pivotValue);
        set
        {
            var (position, size) = RectLayout.FromOffsets(value, offsetMax, pivotValue);
            SetPlacement(anchorMinValue, anchorMaxValue, position, size, pivotValue);
        }
    }

    public Vector2 offsetMax
    {
        get => RectLayout.OffsetMax(anchoredPositionValue, sizeDeltaValue, pivotValue);
        set
        {
            var (position, size) = RectLayout.FromOffsets(offsetMin, value, pivotValue);
            SetPlacement(anchorMinValue, anchorMaxValue, position, size, pivotValue);
        }
    }

    /// <summary>Sets all placement values at once, with one change notification.</summary>
    public void SetPlacement(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newAnchoredPosition, Vector2 newSizeDelta, Vector2 newPivot)
    {
        anchorMinValue = newAnchorMin;
        anchorMaxValue = newAnchorMax;
        anchoredPositionValue = newAnchoredPosition;
        sizeDeltaValue = newSizeDelta;
        pivotValue = newPivot;
        Relayout();
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch() => SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, pivotValue);

    /// <summary>Gives the rectangle a size along one axis (0 horizontal, 1 vertical) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().size;
        var delta = sizeDeltaValue;
        var span = i == 0 ? anchorMaxValue.X - anchorMinValue.X : anchorMaxValue.Y - anchorMinValue.Y;
        var value = size - (span * (i == 0 ? parentSize.X : parentSize.Y));
        delta = i == 0 ? delta with { X = value } : delta with { Y = value };
        sizeDelta = delta;
    }

    /// <summary>The corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("GetWorldCorners needs an array of four.", nameof(corners));
        }

        GetLocalCorners(corners);
        var matrix = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], matrix);
        }
    }

    /// <summary>The corners in local space, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("GetLocalCorners needs an array of four.", nameof(corners));
        }

        var r = rectValue;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            Relayout();
        }
    }
}
