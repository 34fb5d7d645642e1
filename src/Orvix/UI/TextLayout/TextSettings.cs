using System.Numerics;
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>Everything that decides where a label's glyphs go.</summary>
internal struct TextSettings
{
    public int FontSize;
    public FontStyle FontStyle;
    public bool RichText;
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>Width and height of the box the text is laid out in.</summary>
    public Vector2 Extents;
}
