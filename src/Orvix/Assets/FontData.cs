namespace Orvix.Assets;

/// <summary>The bytes of a TrueType or OpenType font file as loaded from a bundle, before a font face is made of them.</summary>
public sealed class FontData : EngineObject
{
    private readonly byte[] data;

    public FontData(byte[] bytes, string fontName = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
        name = fontName;
    }

    /// <summary>The font file's bytes, without a copy.</summary>
    public ReadOnlySpan<byte> GetData() => data;

    /// <summary>A copy of the font file's bytes.</summary>
    public byte[] bytes => (byte[])data.Clone();
}
