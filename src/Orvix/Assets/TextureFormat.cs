namespace Orvix.Assets;

/// <summary>How a texture's pixels are stored.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,

    /// <summary>Three bytes per pixel: red, green, blue; alpha reads as 1.</summary>
    RGB24 = 3,

    /// <summary>One byte per pixel of coverage: samples as white with that alpha (glyph atlases, masks).</summary>
    Alpha8 = 1,

    /// <summary>One byte per pixel of intensity: samples as (r, 0, 0, 1), as a video plane's luma or chroma does.</summary>
    R8 = 63,
}
