namespace Orvix.UI;

/// <summary>A graphic that masks above it clip (all the stock graphics); one with <see cref="maskable"/> off ignores them.</summary>
public abstract class MaskableGraphic : Graphic
{
    [field: SerializeField]
    public bool maskable { get; set; } = true;
}
