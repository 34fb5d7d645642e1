using System.Globalization;
using System.Text;

namespace Orvix.DeviceHost.Camera;

/// <summary>
/// A YUV 4:2:0 video filmed in a loop: a YUV4MPEG2 file (".y4m", as ffmpeg writes it) or a raw I420 file of a
/// given frame size. Frames are read from the file as they are due, into buffers kept for the stream, and turned
/// into RGB with BT.601 (limited range), then fitted into the scene.
/// </summary>
internal sealed class I420Video : IPictureSource
{
    private static readonly uint Wall = Rgba.Pack(128, 128, 128);

    private readonly FileStream file;
    private readonly long[] frameOffsets;
    private readonly int videoWidth;
    private readonly int videoHeight;
    private readonly byte[] frame;
    private readonly int[] columns;
    private readonly int[] rows;
    private readonly int sceneWidth;

    public I420Video(string path, int rawWidth, int rawHeight, int sceneWidth, int sceneHeight)
    {
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: {ex.Message}", ex);
        }

        try
        {
            (videoWidth, videoHeight, frameOffsets) = Index(file, path, rawWidth, rawHeight);
        }
        catch
        {
            file.Dispose();
            throw;
        }

        frame = new byte[FrameBytes(videoWidth, videoHeight)];
        this.sceneWidth = sceneWidth;
        (columns, rows) = Rgba.FitMaps(videoWidth, videoHeight, sceneWidth, sceneHeight);
    }

    public int FrameCount => frameOffsets.Length;

    public void Render(long index, Span<uint> scene)
    {
        file.Position = frameOffsets[index % frameOffsets.Length];
        file.ReadExactly(frame);
        var chromaWidth = (videoWidth + 1) / 2;
        var uPlane = videoWidth * videoHeight;
        var vPlane = uPlane + (chromaWidth * ((videoHeight + 1) / 2));
        for (var y = 0; y < rows.Length; y++)
        {
            var sy = rows[y];
            var line = scene.Slice(y * sceneWidth, sceneWidth);
            if (sy < 0)
            {
                line.Fill(Wall);
                continue;
            }

            for (var x = 0; x < line.Length; x++)
            {
                var sx = columns[x];
                if (sx < 0)
                {
                    line[x] = Wall;
                    continue;
                }

                var chroma = ((sy / 2) * chromaWidth) + (sx / 2);
                line[x] = ToRgb(frame[(sy * videoWidth) + sx], frame[uPlane + chroma], frame[vPlane + chroma]);
            }
        }
    }

    public void Dispose() => file.Dispose();

    internal static int FrameBytes(int width, int height) => (width * height) + (2 * ((width + 1) / 2) * ((height + 1) / 2));

    internal static uint ToRgb(byte y, byte u, byte v)
    {
        var c = 298 * (y - 16);
        var d = u - 128;
        var e = v - 128;
        return Rgba.Pack(Clamp((c + (409 * e) + 128) >> 8), Clamp((c - (100 * d) - (208 * e) + 128) >> 8), Clamp((c + (516 * d) + 128) >> 8));

        static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
    }

    private static (int Width, int Height, long[] Offsets) Index(FileStream file, string path, int rawWidth, int rawHeight)
    {
        var header = new byte[10];
        var read = file.Read(header);
        file.Position = 0;
        if (read == 10 && Encoding.ASCII.GetString(header) == "YUV4MPEG2 ")
        {
            return IndexY4m(file, path);
        }

        if (rawWidth <= 0 || rawHeight <= 0)
        {
            throw new InvalidDataException($"{path}: not a YUV4MPEG2 file; a raw I420 video needs \"videoWidth\" and \"videoHeight\".");
        }

        var size = FrameBytes(rawWidth, rawHeight);
        var count = file.Length / size;
        if (count == 0 || file.Length % size != 0)
        {
            throw new InvalidDataException($"{path}: {file.Length} bytes is not a whole number of {rawWidth} x {rawHeight} I420 frames ({size} bytes each).");
        }

        var offsets = new long[count];
        for (var i = 0; i < count; i++)
        {
            offsets[i] = i * (long)size;
        }

        return (rawWidth, rawHeight, offsets);
    }

    private static (int Width, int Height, long[] Offsets) IndexY4m(FileStream file, string path)
    {
        var line = ReadLine(file, path, "the stream header");
        int width = 0, height = 0;
        foreach (var token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var value = token[1..];
            switch (token[0])
            {
                case 'W':
                    width = ParseSize(value, path, "width");
                    break;
                case 'H':
                    height = ParseSize(value, path, "height");
                    break;
                case 'C' when !value.StartsWith("420", StringComparison.Ordinal):
                    throw new InvalidDataException($"{path}: colour space C{value} is not 4:2:0; convert the video to yuv420p.");
                case 'I' when value is not ("p" or "?"):
                    throw new InvalidDataException($"{path}: interlaced video (I{value}) is not supported; give progressive frames.");
            }
        }

        if (width == 0 || height == 0)
        {
            throw new InvalidDataException($"{path}: the header gives no frame size (W and H).");
        }

        var size = FrameBytes(width, height);
        var offsets = new List<long>();
        while (file.Position < file.Length)
        {
            var frameHeader = ReadLine(file, path, $"frame {offsets.Count}");
            if (!frameHeader.StartsWith("FRAME", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{path}: frame {offsets.Count} does not start with FRAME.");
            }

            offsets.Add(file.Position);
            if (file.Position + size > file.Length)
            {
                throw new InvalidDataException($"{path}: frame {offsets.Count - 1} is cut short.");
            }

            file.Position += size;
        }

        if (offsets.Count == 0)
        {
            throw new InvalidDataException($"{path}: the video holds no frame.");
        }

        return (width, height, [.. offsets]);
    }

    private static int ParseSize(string value, string path, string what) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size is > 0 and <= 8192
            ? size
            : throw new InvalidDataException($"{path}: the frame {what} \"{value}\" is not 1 to 8192.");

    private static string ReadLine(FileStream file, string path, string what)
    {
        var bytes = new List<byte>();
        while (true)
        {
            var b = file.ReadByte();
            if (b < 0)
            {
                throw new InvalidDataException($"{path}: {what} ends before its line does.");
            }

            if (b == '\n')
            {
                return Encoding.ASCII.GetString([.. bytes]);
            }

            if (bytes.Count > 4096)
            {
                throw new InvalidDataException($"{path}: {what} is not a YUV4MPEG2 header line.");
            }

            bytes.Add((byte)b);
        }
    }
}
