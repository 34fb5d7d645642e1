using Orvix.Tweening;

namespace Orvix.UI.Virtual;

/// <summary>Maps the scroll views' easing numbers onto the tweening library's eases.</summary>
public static class ScrollEases
{
    // Indexed by the ScrollEase number; the families repeat in the order in, out, in-out.
    private static readonly Ease[] Table =
    [
        Ease.Linear,
        Ease.InBack, Ease.InBounce, Ease.InCirc, Ease.InCubic, Ease.InElastic,
        Ease.InExpo, Ease.InQuad, Ease.InQuart, Ease.InQuint, Ease.InSine,
        Ease.OutBack, Ease.OutBounce, Ease.OutCirc, Ease.OutCubic, Ease.OutElastic,
        Ease.OutExpo, Ease.OutQuad, Ease.OutQuart, Ease.OutQuint, Ease.OutSine,
        Ease.InOutBack, Ease.InOutBounce, Ease.InOutCirc, Ease.InOutCubic, Ease.InOutElastic,
        Ease.InOutExpo, Ease.InOutQuad, Ease.InOutQuart, Ease.InOutQuint, Ease.InOutSine,
    ];

    public static Ease ToTweenEase(ScrollEase ease) => ToTweenEase((int)ease);

    /// <summary>The tween ease of an easing number; a number outside 0-30 is refused rather than guessed.</summary>
    public static Ease ToTweenEase(int ease) =>
        (uint)ease < (uint)Table.Length
            ? Table[ease]
            : throw new ArgumentOutOfRangeException(nameof(ease), ease, "An easing kind is a number from 0 to 30.");
}
