using System.Numerics;
using Orvix.UI;

namespace Orvix.Tweening;

/// <summary>Tweens of UI elements: anchored positions, graphic tints and group fades, each dying with its element.</summary>
public static class UITweenExtensions
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration) =>
        (Tweener<Vector2>)Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration).SetTarget(rect);

    public static Tweener<float> TweenAnchorPosX(this RectTransform rect, float endValue, float duration) =>
        (Tweener<float>)Tweens.To(
            () => rect.anchoredPosition.X,
            x => rect.anchoredPosition = rect.anchoredPosition with { X = x },
            endValue,
            duration).SetTarget(rect);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rect, float endValue, float duration) =>
        (Tweener<float>)Tweens.To(
            () => rect.anchoredPosition.Y,
            y => rect.anchoredPosition = rect.anchoredPosition with { Y = y },
            endValue,
            duration).SetTarget(rect);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        (Tweener<Color>)Tweens.To(() => graphic.color, c => graphic.color = c, endValue, duration).SetTarget(graphic);

    public static Tweener<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        (Tweener<float>)Tweens.To(() => graphic.color.a, a => graphic.color = graphic.color with { a = a }, endAlpha, duration).SetTarget(graphic);

    public static Tweener<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        (Tweener<float>)Tweens.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetTarget(group);
}
