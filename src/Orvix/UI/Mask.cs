namespace Orvix.UI;

/// <summary>
/// Clips everything below to this rectangle (drawn by scissor, so the clip is the rectangle's screen bounds) and
/// stops pointer hits outside it. The graphic on the same object is drawn unless <see cref="showMaskGraphic"/> is off.
/// </summary>
public class Mask : UIBehaviour, IClipper
{
    [field: SerializeField]
    public bool showMaskGraphic { get; set; } = true;

    public Graphic? graphic => GetComponent<Graphic>();

    bool IClipper.IsClipping => isActiveAndEnabled;

    /// <summary>Whether the mask clips now.</summary>
    public bool MaskEnabled() => isActiveAndEnabled;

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
