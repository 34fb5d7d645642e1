namespace Orvix.UI.Virtual;

/// <summary>
/// The easing kinds of the scroll views, by the numbers scripts pass: 0 linear, then ten families in a fixed order
/// (back, bounce, circular, cubic, elastic, exponential, quadratic, quartic, quintic, sine) as ease-in (1-10),
/// ease-out (11-20) and ease-in-out (21-30).
/// </summary>
public enum ScrollEase
{
    Linear = 0,
    InBack = 1,
    InBounce = 2,
    InCirc = 3,
    InCubic = 4,
    InElastic = 5,
    InExpo = 6,
    InQuad = 7,
    InQuart = 8,
    InQuint = 9,
    InSine = 10,
    OutBack = 11,
    OutBounce = 12,
    OutCirc = 13,
    OutCubic = 14,
    OutElastic = 15,
    OutExpo = 16,
    OutQuad = 17,
    OutQuart = 18,
    OutQuint = 19,
    OutSine = 20,
    InOutBack = 21,
    InOutBounce = 22,
    InOutCirc = 23,
    InOutCubic = 24,
    InOutElastic = 25,
    InOutExpo = 26,
    InOutQuad = 27,
    InOutQuart = 28,
    InOutQuint = 29,
    InOutSine = 30,
}
