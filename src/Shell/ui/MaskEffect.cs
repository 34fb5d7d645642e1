using Orvix.UI;

namespace Runtime;

/// <summary>A mask whose particle effects below clip themselves to it (particles are not cut by the mask's scissor alone).</summary>
public class MaskEffect : Mask
{
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        MaskClipValues.Apply(rectTransform);
    }
}
