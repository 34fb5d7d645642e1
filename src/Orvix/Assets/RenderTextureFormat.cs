namespace Orvix.Assets;

/// <summary>Colour layouts of a render target; every one is stored as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel with alpha.</summary>
    ARGB32 = 0,

    /// <summary>The platform's default colour target, the same as <see cref="ARGB32"/> here.</summary>
    Default = 7,
}
