/*
 * Copies three native planes into managed arrays in the constructor, so the frame no longer
 * depends on the caller's memory once it is built. The pointers must stay readable until the
 * constructor returns.
 */
using System.Runtime.InteropServices;

/// <summary>A frame copied from native plane memory, as a desktop room library would hand it over.</summary>
public sealed class QMSDKPCVideoFrame : QMSDKVideoFrame
{
    public QMSDKPCVideoFrame(string uid, int videoType, IntPtr dataY, IntPtr dataU, IntPtr dataV, int strideY, int strideU, int strideV, uint width, uint height)
    {
        if (dataY == IntPtr.Zero || dataU == IntPtr.Zero || dataV == IntPtr.Zero)
        {
            throw new ArgumentException("A frame needs all three planes.");
        }

        this.uid = uid;
        video_type = videoType;
        stride_y = strideY;
        stride_u = strideU;
        stride_v = strideV;
        // A size beyond int range throws OverflowException here, before anything is allocated or
        // copied.
        this.width = checked((int)width);
        this.height = checked((int)height);
        var luma = checked(this.width * this.height);
        data_y = new byte[luma];
        // Each chroma plane holds a quarter of the luma bytes: 640 by 480 gives 307200 for Y and
        // 76800 each for U and V.
        data_u = new byte[luma >> 2];
        data_v = new byte[luma >> 2];
        Marshal.Copy(dataY, data_y, 0, data_y.Length);
        Marshal.Copy(dataU, data_u, 0, data_u.Length);
        Marshal.Copy(dataV, data_v, 0, data_v.Length);
        time = DateTime.UtcNow;
    }
}
