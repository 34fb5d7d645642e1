using Orvix.Assets;
using StbTrueTypeSharp;

namespace Orvix.CardArt;

/// <summary>Writes short Latin texts (the ranks) into a canvas from the game's own font, read by stb_truetype.</summary>
internal sealed unsafe class GlyphWriter : IDisposable
{
    private readonly StbTrueType.stbtt_fontinfo info = new();

    // stb keeps a pointer into the font for as long as the face is used, and follows the file's offsets without
    // looking: the engine's font memory and table check stand between it and a file that is no font or a damaged one.
    private readonly FontMemory memory;

    public GlyphWriter(string fontPath)
    {
        var bytes = File.ReadAllBytes(fontPath);
        memory = new FontMemory(bytes);
        try
        {
            var offset = FontFace.CheckedFaceOffset(memory.Data, bytes, 0);
            if (StbTrueType.stbtt_InitFont(info, memory.Data, offset) == 0)
            {
                throw new InvalidDataException("its tables could not be read.");
            }
        }
        catch
        {
            memory.Dispose();
            throw;
        }
    }

    public void Dispose() => memory.Dispose();

    /// <summary>
    /// Writes <paramref name="text"/> with its capital height <paramref name="capHeight"/> pixels, centred on
    /// <paramref name="cx"/> with the tops of its capitals at <paramref name="top"/>. <paramref name="bold"/> widens
    /// the strokes by writing the text again a pixel to the right.
    /// </summary>
    public void Write(Canvas canvas, string text, float cx, float top, float capHeight, Rgb color, bool bold = false, float squeeze = 1f)
    {
        var capBox = Box('H', 1f);
        var scale = capHeight / (capBox.Y1 - capBox.Y0);
        var scaleX = scale * squeeze;
        var width = 0f;
        foreach (var c in text)
        {
            width += Advance(c) * scaleX;
        }

        // Trim the text's own side bearings so narrow strings ("1") centre on their ink.
        var first = Box(text[0], scaleX);
        var last = Box(text[^1], scaleX);
        var lastStart = width - (Advance(text[^1]) * scaleX);
        var inkLeft = first.X0;
        var inkRight = lastStart + last.X1;
        var penX = cx - ((inkLeft + inkRight) / 2f);
        var baseline = top + (capBox.Y1 - capBox.Y0) * scale;
        foreach (var c in text)
        {
            Blit(canvas, c, penX, baseline, scaleX, scale, color);
            if (bold)
            {
                Blit(canvas, c, penX + Math.Max(1f, capHeight / 30f), baseline, scaleX, scale, color);
            }

            penX += Advance(c) * scaleX;
        }
    }

    private float Advance(char c)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetCodepointHMetrics(info, c, &advance, &bearing);
        return advance;
    }

    private (float X0, float Y0, float X1, float Y1) Box(char c, float scale)
    {
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointBox(info, c, &x0, &y0, &x1, &y1);
        // Font units have y up; canvas rows go down.
        return (x0 * scale, -y1 * scale, x1 * scale, -y0 * scale);
    }

    private void Blit(Canvas canvas, char c, float penX, float baseline, float scaleX, float scaleY, Rgb color)
    {
        var shiftX = penX - MathF.Floor(penX);
        var shiftY = baseline - MathF.Floor(baseline);
        int w, h, xoff, yoff;
        var bitmap = StbTrueType.stbtt_GetCodepointBitmapSubpixel(info, scaleX, scaleY, shiftX, shiftY, c, &w, &h, &xoff, &yoff);
        if (bitmap == null)
        {
            return;
        }

        try
        {
            var left = (int)MathF.Floor(penX) + xoff;
            var top = (int)MathF.Floor(baseline) + yoff;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var a = bitmap[(y * w) + x];
                    if (a != 0)
                    {
                        canvas.Blend(left + x, top + y, color, a / 255f);
                    }
                }
            }
        }
        finally
        {
            StbTrueType.stbtt_FreeBitmap(bitmap, null);
        }
    }
}
