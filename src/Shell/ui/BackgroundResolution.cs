using System.Collections;
using System.Globalization;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Stretches a full-screen background so that no bar shows on screens of any shape, once the screen has turned:
/// uniformly to cover a screen wider (landscape) or taller (portrait) than the design, then in width alone where the
/// screen is wider than the picture.
/// </summary>
public sealed class BackgroundResolution : Behaviour
{
    protected override void Awake()
    {
        base.Awake();
        if (transform is RectTransform rect)
        {
            StartTask(Adapt(rect), nameof(BackgroundResolution));
        }
    }

    private static IEnumerator Adapt(RectTransform rect)
    {
        while (!LPControl.singleton.IsLPChangeOver())
        {
            yield return null;
        }

        var s = (float)Screen.width / Screen.height;
        var u = ResolutionConfig.DefaultAspectRatio;
        var size = rect.rect.size;
        var g = size.X / size.Y;
        var landscape = LPControl.singleton.IsLandscape();
        Log.Info("screenAspectRatio " + s.ToString(CultureInfo.InvariantCulture) + " uiAspectRatio " + u.ToString(CultureInfo.InvariantCulture)
            + " backgroundAspectRatio " + g.ToString(CultureInfo.InvariantCulture) + (landscape ? "True" : "False"));
        if (landscape)
        {
            if (u > s)
            {
                size *= u / s;
            }

            if (s > g)
            {
                size.X *= s / g;
            }
        }
        else
        {
            if (u < s)
            {
                size *= u / s;
            }

            if (s < g)
            {
                size.X *= s / g;
            }
        }

        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}
