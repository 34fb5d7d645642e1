namespace Orvix.CardArt;

/// <summary>
/// An RGB picture that shapes are filled into with 4 x 4 supersampled coverage, so curved edges come out smooth at
/// the small sizes cards are shown at. With <see cref="Turned"/> set, everything drawn lands turned half a circle
/// about the centre, which is how the lower half of a card mirrors its upper half.
/// </summary>
internal sealed class Canvas
{
    private const int Samples = 4;

    private readonly float[] rgb;

    // Coverage of each pixel; a canvas made without a background starts clear and is saved with it.
    private readonly float[] alpha;

    public Canvas(int width, int height, Rgb background)
        : this(width, height)
    {
        Array.Fill(alpha, 1f);
        for (var i = 0; i < width * height; i++)
        {
            rgb[i * 3] = background.R;
            rgb[(i * 3) + 1] = background.G;
            rgb[(i * 3) + 2] = background.B;
        }
    }

    /// <summary>A clear canvas, for art drawn over the game's own backgrounds.</summary>
    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        rgb = new float[width * height * 3];
        alpha = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool Turned { get; set; }

    /// <summary>Fills every point of the box [x0, x1) x [y0, y1) (canvas units) for which <paramref name="inside"/> holds.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Rgb color)
    {
        var left = Math.Max(0, (int)MathF.Floor(x0));
        var top = Math.Max(0, (int)MathF.Floor(y0));
        var right = Math.Min(Width, (int)MathF.Ceiling(x1));
        var bottom = Math.Min(Height, (int)MathF.Ceiling(y1));
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples)))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    Blend(x, y, color, hits / (float)(Samples * Samples));
                }
            }
        }
    }

    /// <summary>Mixes <paramref name="color"/> into one pixel by <paramref name="alpha"/>, turned when <see cref="Turned"/>.</summary>
    public void Blend(int x, int y, Rgb color, float coverage)
    {
        if (Turned)
        {
            (x, y) = (Width - 1 - x, Height - 1 - y);
        }

        if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0f)
        {
            return;
        }

        // "Over" compositing with straight colour: a clear pixel takes the new colour whole.
        var p = (y * Width) + x;
        var i = p * 3;
        var a = Math.Min(1f, coverage);
        var below = alpha[p] * (1f - a);
        var total = a + below;
        rgb[i] = ((color.R * a) + (rgb[i] * below)) / total;
        rgb[i + 1] = ((color.G * a) + (rgb[i + 1] * below)) / total;
        rgb[i + 2] = ((color.B * a) + (rgb[i + 2] * below)) / total;
        alpha[p] = total;
    }

    public byte[] ToRgb()
    {
        var bytes = new byte[rgb.Length];
        for (var i = 0; i < rgb.Length; i++)
        {
            bytes[i] = ToByte(rgb[i]);
        }

        return bytes;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var p = 0; p < Width * Height; p++)
        {
            bytes[p * 4] = ToByte(rgb[p * 3]);
            bytes[(p * 4) + 1] = ToByte(rgb[(p * 3) + 1]);
            bytes[(p * 4) + 2] = ToByte(rgb[(p * 3) + 2]);
            bytes[(p * 4) + 3] = ToByte(alpha[p]);
        }

        return bytes;
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
