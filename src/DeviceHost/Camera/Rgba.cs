namespace Orvix.DeviceHost.Camera;

/// <summary>RGBA32 pixels packed in a uint as they lie in memory on a little-endian machine (r in the low byte).</summary>
internal static class Rgba
{
    public static uint Pack(byte r, byte g, byte b, byte a = 255) => r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);

    /// <summary>Index maps that fit a source of one size into a target of another, aspect kept, centred; -1 outside the picture.</summary>
    public static (int[] Columns, int[] Rows) FitMaps(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        var scale = Math.Min((double)targetWidth / sourceWidth, (double)targetHeight / sourceHeight);
        var drawnWidth = sourceWidth * scale;
        var drawnHeight = sourceHeight * scale;
        var left = (targetWidth - drawnWidth) / 2;
        var top = (targetHeight - drawnHeight) / 2;
        return (Map(targetWidth, left, scale, sourceWidth), Map(targetHeight, top, scale, sourceHeight));

        static int[] Map(int count, double offset, double scale, int sourceCount)
        {
            var map = new int[count];
            for (var i = 0; i < count; i++)
            {
                var s = (int)Math.Floor((i + 0.5 - offset) / scale);
                map[i] = i + 0.5 < offset || s < 0 || s >= sourceCount ? -1 : s;
            }

            return map;
        }
    }
}
