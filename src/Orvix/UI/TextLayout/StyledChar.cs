using Orvix.Assets;

namespace Orvix.UI;

/// <summary>One code point of a label's text after markup is applied.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public int Size;
    public FontStyle Style;
    public Color32 Color;
    public bool HasColor;

    /// <summary>Whether the size came from a size tag rather than the label.</summary>
    public bool SizedByMarkup;

    /// <summary>Index of the first UTF-16 unit of the code point in the source text.</summary>
    public int SourceIndex;

    public float Advance;
}
