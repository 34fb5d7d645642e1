namespace Orvix.UI;

/// <summary>A rectangular clip without a graphic of its own: children outside its rectangle are cut and culled.</summary>
public class RectMask2D : UIBehaviour, IClipper
{
    bool IClipper.IsClipping => isActiveAndEnabled;

    /// <summary>The clip rectangle in this object's local space.</summary>
    public Rect canvasRect => rectTransform.rect;

    protected override void Awake()
    {
        base.Awake();
        rectTransform.clipper = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(rectTransform.clipper, this))
        {
            rectTransform.clipper = null;
        }

        base.OnDestroy();
    }
}
