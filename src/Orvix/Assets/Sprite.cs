using System.Numerics;

namespace Orvix.Assets;

/// <summary>
/// A rectangle of a texture drawn as an image, with a pivot and, for nine-slicing, borders (left, bottom, right,
/// top, in texture pixels) that keep their size while the middle stretches. Rectangles are in texture pixels with
/// y up from the bottom row.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    public Rect rect { get; }

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>The rectangle as UVs in the renderer's convention (v = 0 at the top row).</summary>
    internal Rect uvRect
    {
        get
        {
            var w = (float)texture.width;
            var h = (float)texture.height;
            return new Rect(rect.x / w, (h - rect.yMax) / h, rect.width / w, rect.height / h);
        }
    }

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/> is normalised
    /// (0.5, 0.5 is the centre).
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height || rect.width <= 0 || rect.height <= 0)
        {
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture.", nameof(rect));
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
        {
            throw new ArgumentException($"Sprite borders {border} do not fit its {rect.width}x{rect.height} rectangle.", nameof(border));
        }

        return new Sprite(texture, rect, pivot * rect.size, pixelsPerUnit <= 0 ? 100f : pixelsPerUnit, border);
    }

    /// <summary>A sprite of the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, border);
}
