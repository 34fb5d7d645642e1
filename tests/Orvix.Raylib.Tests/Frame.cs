/*
 * Draws one frame through a renderer and keeps its captured RGBA bytes so tests can check single
 * pixels. Draw opens the frame, runs the caller's drawing, closes it and only then captures,
 * because a capture made earlier would return the previous frame.
 */
using Orvix.Rendering;

namespace Orvix.Raylib.Tests;

/// <summary>One captured screen frame, with pixel look-ups for assertions.</summary>
internal sealed class Frame(byte[] rgba, int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public static Frame Draw(IRenderer renderer, Color clear, Action<IRenderer> draw)
    {
        renderer.BeginFrame(clear);
        draw(renderer);
        renderer.EndFrame();
        var pixels = renderer.CaptureScreen(out var width, out var height);
        return new Frame(pixels, width, height);
    }

    /// <summary>
    /// Rows are stored one after another at four bytes a pixel: in a 720 wide frame, (2, 1) starts
    /// at byte (720 + 2) * 4 = 2888. Keep x below Width, or the index runs on into the next row.
    /// </summary>
    public Color32 this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Asserts the pixel is <paramref name="expected"/> within a rounding tolerance of the GPU's blending.</summary>
    public void AssertPixel(int x, int y, Color32 expected, int tolerance = 2)
    {
        // Each channel may differ by up to the tolerance, inclusive, so a half blend passes as 127
        // or 128.
        var actual = this[x, y];
        var close = Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance
                    && Math.Abs(actual.b - expected.b) <= tolerance && Math.Abs(actual.a - expected.a) <= tolerance;
        Assert.True(close, $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
