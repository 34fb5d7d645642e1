/*
 * Value type for byte colours, with interpolation and an implicit conversion from Color. Both
 * paths clamp their input before rounding, which keeps the result within 0..255 for the byte cast.
 * Converting from Color loses precision and any value above 1.
 */
using System.Globalization;

namespace Orvix;

/// <summary>An RGBA colour with one byte per channel: the layout of RGBA32 texture pixels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Mix(from.r, to.r, t), Mix(from.g, to.g, t), Mix(from.b, to.b, t), Mix(from.a, to.a, t));
    }

    /// <summary>
    /// The subtraction is done in int, so falling channels work: from 200 to 100 at t = 0.25 gives
    /// 175. Callers must pass t within 0..1.
    /// </summary>
    private static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + ((y - x) * t));

    /// <summary>Rounds each channel to the nearest byte after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Ties round to the even number: 0.5 becomes 127.5 and then 128. An input of 1.7 gives 255.
    /// </summary>
    internal static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
