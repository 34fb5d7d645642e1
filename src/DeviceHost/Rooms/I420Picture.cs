namespace Orvix.DeviceHost.Rooms;

/// <summary>
/// Turns a camera's RGBA picture into I420 planes the way a phone's sensor hands them over (turned a quarter
/// clockwise, which the receiving seat turns back), in BT.601 limited range, with the user's id written on it.
/// </summary>
internal static class I420Picture
{
    // 5 x 7 glyphs, one row of five bits a character, for the characters a uid may hold.
    private const string Glyphs = "0123456789abcdefghijklmnopqrstuvwxyz-_.";
    private static readonly string[] Rows =
    [
        "0e11131519110e", "040c040404040e", "0e11010204081f", "1f02040201110e", "02060a121f0202", "1f1e010101110e", "0608101e11110e",
        "1f010204080808", "0e11110e11110e", "0e11110f01020c", "0e11111f111111", "1e11111e11111e", "0e11101010110e", "1c12111111121c", "1f10101e10101f",
        "1f10101e101010", "0e11101713110f", "1111111f111111", "0e04040404040e", "0702020202120c", "11121418141211", "1010101010101f", "111b1515111111",
        "11111915131111", "0e11111111110e", "1e11111e101010", "0e111111151209", "1e11111e141211", "0f10100e01011e", "1f040404040404", "1111111111110e",
        "11111111110a04", "11111115151b11", "11110a040a1111", "11110a04040404", "1f01020408101f", "0000001f000000", "0000000000001f", "0000000000000c",
    ];

    /// <summary>Writes the I420 planes of <paramref name="rgba"/> (width x height, top row first) turned a quarter clockwise into <paramref name="planes"/>.</summary>
    public static void Convert(ReadOnlySpan<byte> rgba, int width, int height, string uid, Span<byte> planes)
    {
        // After the turn the frame is height wide and width high.
        var fw = height;
        var fh = width;
        var y = planes[..(fw * fh)];
        var u = planes.Slice(fw * fh, (fw / 2) * (fh / 2));
        var v = planes.Slice((fw * fh) + ((fw / 2) * (fh / 2)), (fw / 2) * (fh / 2));
        for (var fy = 0; fy < fh; fy++)
        {
            for (var fx = 0; fx < fw; fx++)
            {
                // Frame pixel (fx, fy) is picture pixel (fy, height - 1 - fx): the picture turned clockwise.
                var i = (((height - 1 - fx) * width) + fy) * 4;
                y[(fy * fw) + fx] = Luma(rgba[i], rgba[i + 1], rgba[i + 2]);
            }
        }

        for (var cy = 0; cy < fh / 2; cy++)
        {
            for (var cx = 0; cx < fw / 2; cx++)
            {
                var i = (((height - 1 - (cx * 2)) * width) + (cy * 2)) * 4;
                var (cb, cr) = Chroma(rgba[i], rgba[i + 1], rgba[i + 2]);
                u[(cy * (fw / 2)) + cx] = cb;
                v[(cy * (fw / 2)) + cx] = cr;
            }
        }

        Stamp(y, fw, fh, uid);
    }

    private static byte Luma(byte r, byte g, byte b) => (byte)Math.Clamp((int)MathF.Round(16f + (0.257f * r) + (0.504f * g) + (0.098f * b)), 16, 235);

    private static (byte U, byte V) Chroma(byte r, byte g, byte b) =>
        ((byte)Math.Clamp((int)MathF.Round(128f - (0.148f * r) - (0.291f * g) + (0.439f * b)), 16, 240),
         (byte)Math.Clamp((int)MathF.Round(128f + (0.439f * r) - (0.368f * g) - (0.071f * b)), 16, 240));

    /// <summary>The uid in white blocks on a black band across the top of the (upright) picture.</summary>
    private static void Stamp(Span<byte> y, int fw, int fh, string uid)
    {
        var text = string.Concat(uid.Select(ch => ch is >= 'A' and <= 'Z' ? (char)(ch + 32) : ch));
        var scale = Math.Max(1, Math.Min(fw, fh) / 60);
        var bandHeight = (7 + 2) * scale;
        // The picture is turned clockwise in the frame, so its top edge is the frame's right column band.
        for (var fy = 0; fy < fh; fy++)
        {
            for (var fx = Math.Max(0, fw - bandHeight); fx < fw; fx++)
            {
                y[(fy * fw) + fx] = 16;
            }
        }

        for (var c = 0; c < text.Length; c++)
        {
            var glyph = Glyphs.IndexOf(text[c], StringComparison.Ordinal);
            if (glyph < 0)
            {
                continue;
            }

            var rows = Rows[glyph];
            for (var row = 0; row < 7; row++)
            {
                var bits = System.Convert.ToInt32(rows.Substring(row * 2, 2), 16);
                for (var col = 0; col < 5; col++)
                {
                    if ((bits & (0x10 >> col)) == 0)
                    {
                        continue;
                    }

                    for (var sy = 0; sy < scale; sy++)
                    {
                        for (var sx = 0; sx < scale; sx++)
                        {
                            // Upright picture point (px, py) lands at frame (fw - 1 - py, px).
                            var px = (scale * 2) + (((c * 6) + col) * scale) + sx;
                            var py = scale + (row * scale) + sy;
                            var fx = fw - 1 - py;
                            if (px < fh && fx >= 0)
                            {
                                y[(px * fw) + fx] = 235;
                            }
                        }
                    }
                }
            }
        }
    }
}
