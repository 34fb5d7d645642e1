namespace Orvix.UI;

/// <summary>One laid-out line: its glyph range, width without trailing spaces, and top edge (y down).</summary>
public readonly record struct TextLine(int FirstChar, int CharCount, float Width, float Top, float Height);
