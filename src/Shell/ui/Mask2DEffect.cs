using Orvix.UI;

namespace Runtime;

/// <summary>
/// A rectangular 2D mask whose particle effects below clip themselves to it; the values are written again a second
/// after each change, when layouts that settle over several frames have come to rest.
/// </summary>
public class Mask2DEffect : RectMask2D
{
    public const float SettleDelay = 1.0f;

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        Change();
        if (isActiveAndEnabled)
        {
            Invoke(nameof(Change), SettleDelay);
        }
    }

    private void Change() => MaskClipValues.Apply(rectTransform);
}
