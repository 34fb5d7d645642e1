namespace Orvix.DeviceHost.Camera;

/// <summary>
/// The virtual camera's default film: colour bars over a dark-to-mid grey ramp (white bar on the left, ramp at the bottom, so
/// a turned or mirrored view shows), a dark square that crosses the picture every two seconds, and the picture's
/// number written as sixteen black or white blocks along the bottom edge (lowest bit on the left).
/// </summary>
internal sealed class TestPattern : IPictureSource
{
    public const int CounterBits = 16;

    private static readonly uint[] Bars =
    [
        Rgba.Pack(235, 235, 235), Rgba.Pack(235, 235, 16), Rgba.Pack(16, 235, 235), Rgba.Pack(16, 235, 16),
        Rgba.Pack(235, 16, 235), Rgba.Pack(235, 16, 16), Rgba.Pack(16, 16, 235),
    ];

    private readonly uint[] background;
    private readonly int width;
    private readonly int height;
    private readonly int fps;

    public TestPattern(int width, int height, int fps)
    {
        this.width = width;
        this.height = height;
        this.fps = Math.Max(1, fps);
        background = new uint[width * height];
        var barsBottom = height * 2 / 3;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                byte ramp = (byte)(x * 160 / Math.Max(1, width - 1));
                background[(y * width) + x] = y < barsBottom ? Bars[x * Bars.Length / width] : Rgba.Pack(ramp, ramp, ramp);
            }
        }
    }

    /// <summary>The height of the counter blocks along the bottom edge.</summary>
    public static int CounterHeight(int height) => Math.Max(1, height / 16);

    /// <summary>Reads back the picture number from an upright picture, for tests and for the desktop's own checks.</summary>
    public static long ReadCounter(ReadOnlySpan<uint> scene, int width, int height)
    {
        long value = 0;
        var y = height - 1 - (CounterHeight(height) / 2);
        for (var bit = 0; bit < CounterBits; bit++)
        {
            var x = ((bit * width) + (width / 2)) / CounterBits;
            if ((scene[(y * width) + x] & 0xFF) > 127)
            {
                value |= 1L << bit;
            }
        }

        return value;
    }

    public void Render(long frame, Span<uint> scene)
    {
        background.CopyTo(scene);
        var side = Math.Max(2, Math.Min(width, height) / 4);
        var travel = Math.Max(1, width - side);
        var period = 2 * fps;
        var phase = (int)(frame % period);
        var left = (int)((long)travel * phase / Math.Max(1, period - 1));
        var top = (height / 3) - (side / 2);
        Fill(scene, left, top, side, side, Rgba.Pack(24, 24, 24));
        Fill(scene, left + (side / 4), top + (side / 4), side / 2, side / 2, Rgba.Pack(250, 120, 0));

        var counterHeight = CounterHeight(height);
        for (var bit = 0; bit < CounterBits; bit++)
        {
            var x0 = bit * width / CounterBits;
            var x1 = (bit + 1) * width / CounterBits;
            var on = ((frame >> bit) & 1) != 0;
            Fill(scene, x0, height - counterHeight, x1 - x0, counterHeight, on ? Rgba.Pack(255, 255, 255) : Rgba.Pack(0, 0, 0));
        }
    }

    public void Dispose()
    {
    }

    private void Fill(Span<uint> scene, int x, int y, int w, int h, uint colour)
    {
        var x0 = Math.Clamp(x, 0, width);
        var x1 = Math.Clamp(x + w, 0, width);
        for (var row = Math.Clamp(y, 0, height); row < Math.Clamp(y + h, 0, height); row++)
        {
            scene.Slice((row * width) + x0, x1 - x0).Fill(colour);
        }
    }
}
