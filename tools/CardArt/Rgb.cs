namespace Orvix.CardArt;

/// <summary>A colour with channels from 0 to 1.</summary>
internal readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb FromBytes(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
