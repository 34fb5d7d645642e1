using System.Numerics;
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>
/// Draws a sprite (or plain colour without one): stretched, nine-sliced so the borders keep their size, or filled
/// to a fraction horizontally or vertically, as progress bars are.
/// </summary>
public class Image : MaskableGraphic
{
    [SerializeField]
    private Sprite? spriteValue;
    [SerializeField]
    private Type typeValue = Type.Simple;
    [SerializeField]
    private float fillAmountValue = 1f;
    [SerializeField]
    private FillMethod fillMethodValue = FillMethod.Horizontal;
    [SerializeField]
    private int fillOriginValue;
    [SerializeField]
    private bool preserveAspectValue;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (!ReferenceEquals(spriteValue, value))
            {
                spriteValue = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Same as <see cref="sprite"/>: a changed sprite for the same image.</summary>
    public Sprite? overrideSprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Type type
    {
        get => typeValue;
        set => SetField(ref typeValue, value);
    }

    public float fillAmount
    {
        get => fillAmountValue;
        set => SetField(ref fillAmountValue, Math.Clamp(value, 0f, 1f));
    }

    public FillMethod fillMethod
    {
        get => fillMethodValue;
        set => SetField(ref fillMethodValue, value);
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin
    {
        get => fillOriginValue;
        set => SetField(ref fillOriginValue, value);
    }

    [field: SerializeField]
    public bool fillCenter { get; set; } = true;

    public bool preserveAspect
    {
        get => preserveAspectValue;
        set => SetField(ref preserveAspectValue, value);
    }

    /// <summary>Pointer rays pass where the sprite's alpha is below this (0 tests the rectangle only).</summary>
    [field: SerializeField]
    public float alphaHitTestMinimumThreshold { get; set; }

    public override Texture? mainTexture => spriteValue is not null && IsAlive(spriteValue) ? spriteValue.texture : null;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (spriteValue is not null)
        {
            rectTransform.sizeDelta = spriteValue.rect.size;
        }
    }

    public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f || spriteValue is null || !spriteValue.texture.isReadable)
        {
            return true;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local))
        {
            return false;
        }

        var r = rectTransform.rect;
        var s = spriteValue.rect;
        var u = (s.x + ((local.X - r.x) / r.width * s.width)) / spriteValue.texture.width;
        var v = (s.y + ((local.Y - r.y) / r.height * s.height)) / spriteValue.texture.height;
        return spriteValue.texture.GetPixelBilinear(u, v).a >= alphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        if (preserveAspectValue && spriteValue is not null && typeValue is Type.Simple or Type.Filled)
        {
            r = FitAspect(r, spriteValue.rect.width / spriteValue.rect.height);
        }

        var uv = spriteValue?.uvRect ?? Rect.unit;
        switch (typeValue)
        {
            case Type.Sliced when spriteValue is not null && spriteValue.border != Vector4.Zero:
                ImageMesh.AddSliced(vh, r, spriteValue, color, fillCenter);
                break;
            case Type.Filled:
                ImageMesh.AddFilled(vh, r, uv, color, fillMethodValue, fillOriginValue, fillAmountValue);
                break;
            default:
                vh.AddRect(r.min, r.max, uv, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + ((r.width - w) * 0.5f), r.y, w, r.height);
        }

        var h = r.width / aspect;
        return new Rect(r.x, r.y + ((r.height - h) * 0.5f), r.width, h);
    }

    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    public enum Type
    {
        Simple = 0,
        Sliced = 1,

        /// <summary>Drawn as <see cref="Simple"/>: repeating a sprite needs a wrap-mode texture the renderer does not tile per quad.</summary>
        Tiled = 2,
        Filled = 3,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,

        /// <summary>The radial methods fill like <see cref="Vertical"/>: quads cannot draw a pie slice.</summary>
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }
}
