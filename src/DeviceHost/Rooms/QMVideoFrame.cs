/*
 * Splits one I420 buffer into separate Y, U and V arrays and records the row length of each. Local
 * and remote frames are both built through FromPlanes.
 */
namespace Orvix.DeviceHost.Rooms;

/// <summary>The room SDK's Java video frame as the listener receives it: fields by their Java names, planes as signed Java bytes.</summary>
public sealed class QMVideoFrame
{
    public string uid = string.Empty;
    public int video_type;
    public int platform;
    public sbyte[] yb = [];
    public sbyte[] ub = [];
    public sbyte[] vb = [];
    public int sy;
    public int su;
    public int sv;
    public int width;
    public int height;

    public static QMVideoFrame FromPlanes(string uid, int platform, int width, int height, ReadOnlySpan<byte> planes)
    {
        // For 240 x 320, y is 76800 and c is 19200, so U starts at 76800 and V at 96000.
        var y = width * height;
        var c = (width / 2) * (height / 2);
        return new QMVideoFrame
        {
            uid = uid,
            platform = platform,
            width = width,
            height = height,
            sy = width,
            su = width / 2,
            sv = width / 2,
            yb = Signed(planes[..y]),
            ub = Signed(planes.Slice(y, c)),
            vb = Signed(planes.Slice(y + c, c)),
        };
    }

    /// <summary>
    /// Keeps the bits and changes only the type, so 235 becomes -21. The result is a new array,
    /// independent of the caller's buffer.
    /// </summary>
    private static sbyte[] Signed(ReadOnlySpan<byte> bytes)
    {
        var signed = new sbyte[bytes.Length];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, sbyte>(bytes).CopyTo(signed);
        return signed;
    }
}
