using Orvix.Assets;

namespace Orvix.UI;

/// <summary>A placed glyph: pen position on its baseline, relative to the top-left of the text box, y down.</summary>
internal struct LaidOutGlyph
{
    public int Codepoint;
    public float X;
    public float Baseline;
    public int Size;
    public FontStyle Style;
    public Color32 Color;
    public bool HasColor;
    public int Line;
    public int SourceIndex;
}
