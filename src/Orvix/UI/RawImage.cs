using Orvix.Assets;

namespace Orvix.UI;

/// <summary>Draws any texture (render targets and camera frames included) over its rectangle, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? textureValue;
    [SerializeField]
    private Rect uvRectValue = Rect.unit;

    public Texture? texture
    {
        get => textureValue;
        set
        {
            if (!ReferenceEquals(textureValue, value))
            {
                textureValue = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Part of the texture shown, in UVs with v = 0 at the bottom row (so (0, 0, 1, 1) is the whole texture upright).</summary>
    public Rect uvRect
    {
        get => uvRectValue;
        set
        {
            if (uvRectValue != value)
            {
                uvRectValue = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? mainTexture => textureValue is not null && IsAlive(textureValue) ? textureValue : null;

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (mainTexture is { } t)
        {
            rectTransform.sizeDelta = new System.Numerics.Vector2(t.width * uvRectValue.width, t.height * uvRectValue.height);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var u = uvRectValue;
        // Flip to the renderer's top-row-first convention.
        var uv = new Rect(u.x, 1f - u.yMax, u.width, u.height);
        vh.AddRect(r.min, r.max, uv, color);
    }
}
