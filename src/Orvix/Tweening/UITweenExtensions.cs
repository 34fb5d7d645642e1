/*
 * Gives RectTransform, Graphic and CanvasGroup tween methods that pass the element itself as the
 * subject to Tweens.Of. Each method pairs the element with a static getter and setter that take an
 * object and cast it back, so one pair of delegates serves all elements of that type.
 * Single-component tweens rewrite the whole vector or colour around the one component they change.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tweening;

/// <summary>
/// Tweens of UI elements: anchored positions, graphic tints and group fades, each dying with its element. They
/// make no closures, and a tween set recyclable is reused once it ends.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>
    /// The cast holds only because each accessor is passed together with a subject of its own type;
    /// a mismatched pair would throw when the tween first reads or writes.
    /// </summary>
    private static readonly Func<object, Vector2> AnchorPos = static o => ((RectTransform)o).anchoredPosition;
    private static readonly Action<object, Vector2> SetAnchorPos = static (o, v) => ((RectTransform)o).anchoredPosition = v;
    private static readonly Func<object, float> AnchorPosX = static o => ((RectTransform)o).anchoredPosition.X;
    private static readonly Action<object, float> SetAnchorPosX = static (o, x) =>
    {
        var rect = (RectTransform)o;
        // The current position is re-read on each write, so separate X and Y tweens can run
        // together: at (10, 20), writing 15 gives (15, 20).
        rect.anchoredPosition = rect.anchoredPosition with { X = x };
    };

    private static readonly Func<object, float> AnchorPosY = static o => ((RectTransform)o).anchoredPosition.Y;
    private static readonly Action<object, float> SetAnchorPosY = static (o, y) =>
    {
        var rect = (RectTransform)o;
        rect.anchoredPosition = rect.anchoredPosition with { Y = y };
    };

    private static readonly Func<object, Color> GraphicColor = static o => ((Graphic)o).color;
    private static readonly Action<object, Color> SetGraphicColor = static (o, c) => ((Graphic)o).color = c;
    private static readonly Func<object, float> GraphicAlpha = static o => ((Graphic)o).color.a;
    private static readonly Action<object, float> SetGraphicAlpha = static (o, a) =>
    {
        var graphic = (Graphic)o;
        // Red, green and blue come from the colour as it is now, so a fade keeps tint changes made
        // while it runs.
        graphic.color = graphic.color with { a = a };
    };

    private static readonly Func<object, float> GroupAlpha = static o => ((CanvasGroup)o).alpha;
    /// <summary>
    /// The alpha property clamps to 0..1, so overshoot is cut off on write, though the end value is
    /// not: a linear fade from 0 to 2 is fully opaque at half time.
    /// </summary>
    private static readonly Action<object, float> SetGroupAlpha = static (o, a) => ((CanvasGroup)o).alpha = a;

    /// <summary>
    /// Writes both axes, so it contends with an X or Y tween on the same rect, and whichever is
    /// applied last wins.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        Tweens.Of(rect, AnchorPos, SetAnchorPos, endValue, duration);

    public static Tweener<float> TweenAnchorPosX(this RectTransform rect, float endValue, float duration) =>
        Tweens.Of(rect, AnchorPosX, SetAnchorPosX, endValue, duration);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rect, float endValue, float duration) =>
        Tweens.Of(rect, AnchorPosY, SetAnchorPosY, endValue, duration);

    /// <summary>
    /// Animates alpha along with the tint, so it overwrites the result of a TweenFade running on
    /// the same graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Tweens.Of(graphic, GraphicColor, SetGraphicColor, endValue, duration);

    public static Tweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Tweens.Of(graphic, GraphicAlpha, SetGraphicAlpha, endAlpha, duration);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.Of(group, GroupAlpha, SetGroupAlpha, endAlpha, duration);
}
