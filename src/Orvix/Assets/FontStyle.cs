namespace Orvix.Assets;

/// <summary>Style of a label's glyphs. Bold and italic are synthesised from the regular face.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
