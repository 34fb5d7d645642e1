using System.Collections;
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Once the screen has finished turning, makes every camera or world canvas scale with the screen from the design
/// resolution: tall, narrow phones match width, everything wider matches height. Overlay canvases keep their settings.
/// </summary>
public sealed class CanvasResolution : Behaviour
{
    /// <summary>Screens narrower than this (width / height) match the design width.</summary>
    public const float MatchWidthBelow = 0.61f;

    protected override void Start()
    {
        base.Start();
        StartTask(Adapt(), nameof(CanvasResolution));
    }

    private static IEnumerator Adapt()
    {
        while (!LPControl.singleton.IsLPChangeOver())
        {
            yield return null;
        }

        var aspect = (float)Screen.width / Screen.height;
        foreach (var canvas in FindObjectsOfType<Canvas>())
        {
            if (!canvas.isActiveAndEnabled || canvas.renderMode == RenderMode.ScreenSpaceOverlay || canvas.GetComponent<CanvasScaler>() is not { } scaler)
            {
                continue;
            }

            scaler.matchWidthOrHeight = aspect < MatchWidthBelow ? 0f : 1f;
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = ResolutionConfig.DesignResolution;
        }
    }
}
