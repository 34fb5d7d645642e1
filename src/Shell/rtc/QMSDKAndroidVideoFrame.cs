using Orvix.Device;

/// <summary>A frame read from the room SDK's Java frame object, field by field.</summary>
public sealed class QMSDKAndroidVideoFrame : QMSDKVideoFrame
{
    /// <summary>Reads the Java frame's fields and releases the reference; signed Java bytes keep their bits.</summary>
    public QMSDKAndroidVideoFrame(JavaObject frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        try
        {
            uid = frame.Get<string>("uid");
            video_type = frame.Get<int>("video_type");
            platform = frame.Get<int>("platform");
            data_y = Unsigned(frame.Get<sbyte[]>("yb"));
            data_u = Unsigned(frame.Get<sbyte[]>("ub"));
            data_v = Unsigned(frame.Get<sbyte[]>("vb"));
            stride_y = frame.Get<int>("sy");
            stride_u = frame.Get<int>("su");
            stride_v = frame.Get<int>("sv");
            width = frame.Get<int>("width");
            height = frame.Get<int>("height");
            time = DateTime.UtcNow;
        }
        finally
        {
            frame.Dispose();
        }
    }

    private static byte[] Unsigned(sbyte[]? signed)
    {
        if (signed is null)
        {
            return [];
        }

        var bytes = new byte[signed.Length];
        Buffer.BlockCopy(signed, 0, bytes, 0, signed.Length);
        return bytes;
    }
}
