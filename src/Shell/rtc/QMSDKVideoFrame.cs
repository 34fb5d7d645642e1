using System.Globalization;

/// <summary>One decoded I420 video frame of a room user.</summary>
public class QMSDKVideoFrame
{
    /// <summary>When the record was built (UTC).</summary>
    public DateTime time;

    public float currRunTime;
    public string? uid;

    /// <summary>The sender's platform code; the renderer turns the picture by it.</summary>
    public int platform;

    public int video_type;
    public byte[] data_y = [];
    public byte[] data_u = [];
    public byte[] data_v = [];
    public int stride_y;
    public int stride_u;
    public int stride_v;
    public int width;
    public int height;

    /// <summary>Fresh: built less than three whole seconds ago.</summary>
    public bool isFrameUpdate() => DiffSeconds(time, DateTime.UtcNow) < 3;

    /// <summary>The absolute difference in seconds, truncated toward zero.</summary>
    public static int DiffSeconds(DateTime start, DateTime end) => (int)Math.Abs((end - start).TotalSeconds);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "uid : {0} , width : {1} , height : {2} , type : {3}, data_y:{4},  data_u:{5},  data_v:{6}",
        uid, width, height, video_type, data_y.Length, data_u.Length, data_v.Length);
}
