using Orvix.UI;

namespace Runtime;

/// <summary>Keeps its rectangle at a fraction (<see cref="ratios"/>) of its grandparent's size on both axes.</summary>
public sealed class SizeRest : UIBehaviour
{
    public float ratios = 1f;

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (transform.parent?.parent is RectTransform grandparent)
        {
            var size = grandparent.rect.size * ratios;
            if (rectTransform.rect.size != size)
            {
                rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
                rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
            }
        }
    }
}
