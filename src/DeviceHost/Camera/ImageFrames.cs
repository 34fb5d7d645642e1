using System.Runtime.InteropServices;

namespace Orvix.DeviceHost.Camera;

/// <summary>
/// A list of PNG or JPEG files filmed one per picture, in a loop: each is fitted into the scene (aspect kept,
/// centred on a grey wall), as a card held up to the camera would fill part of the view.
/// </summary>
internal sealed class ImageFrames : IPictureSource
{
    /// <summary>Beyond this the list is refused rather than risk the process's memory.</summary>
    private const long MaxBytes = 512L * 1024 * 1024;

    private static readonly uint Wall = Rgba.Pack(128, 128, 128);
    private readonly uint[][] frames;

    public ImageFrames(IReadOnlyList<string> paths, int sceneWidth, int sceneHeight)
    {
        if ((long)sceneWidth * sceneHeight * 4 * paths.Count > MaxBytes)
        {
            throw new InvalidDataException($"{paths.Count} pictures of {sceneWidth} x {sceneHeight} need more than {MaxBytes >> 20} MB.");
        }

        frames = new uint[paths.Count][];
        for (var i = 0; i < paths.Count; i++)
        {
            frames[i] = Fit(Decode(paths[i]), sceneWidth, sceneHeight);
        }
    }

    public void Render(long frame, Span<uint> scene) => frames[(int)(frame % frames.Length)].CopyTo(scene);

    public void Dispose()
    {
    }

    private static (int Width, int Height, uint[] Pixels) Decode(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: {ex.Message}", ex);
        }

        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
        if (info is not { } header || header.Width <= 0 || header.Height <= 0)
        {
            throw new InvalidDataException($"{path}: not a PNG or JPEG image.");
        }

        if ((long)header.Width * header.Height > 8192L * 8192L)
        {
            throw new InvalidDataException($"{path}: {header.Width} x {header.Height} is too large for a camera picture.");
        }

        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height, MemoryMarshal.Cast<byte, uint>(image.Data).ToArray());
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: the image cannot be decoded ({ex.Message}).", ex);
        }
    }

    private static uint[] Fit((int Width, int Height, uint[] Pixels) image, int width, int height)
    {
        var (columns, rows) = Rgba.FitMaps(image.Width, image.Height, width, height);
        var scene = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sx = columns[x];
                var sy = rows[y];
                scene[(y * width) + x] = sx < 0 || sy < 0 ? Wall : Opaque(image.Pixels[(sy * image.Width) + sx]);
            }
        }

        return scene;
    }

    // A camera films light, not transparency: see-through parts of an image show the wall behind.
    private static uint Opaque(uint pixel)
    {
        var a = pixel >> 24;
        if (a == 255)
        {
            return pixel;
        }

        uint Mix(int shift) => ((((pixel >> shift) & 0xFF) * a) + (128 * (255 - a))) / 255;
        return Mix(0) | (Mix(8) << 8) | (Mix(16) << 16) | 0xFF000000u;
    }
}
