using System.Runtime.InteropServices;
using Orvix.Device;

namespace Orvix.DeviceHost.Camera;

/// <summary>An open virtual camera: picture number n is due n / fps seconds after it opened.</summary>
internal sealed class VirtualCameraStream : ICameraStream
{
    private readonly IPictureSource source;
    private readonly int fps;
    private readonly bool deliversNothing;
    private readonly uint[]? scene;
    private readonly int sceneWidth;
    private readonly int sceneHeight;
    private long lastFrame = -1;

    public VirtualCameraStream(IPictureSource source, int width, int height, int fps, int rotation, bool mirrored, bool deliversNothing)
    {
        this.source = source;
        Width = width;
        Height = height;
        this.fps = fps;
        RotationAngle = rotation;
        VerticallyMirrored = mirrored;
        this.deliversNothing = deliversNothing;
        (sceneWidth, sceneHeight) = PictureOrientation.SceneSize(width, height, rotation);
        if (rotation != 0 || mirrored)
        {
            scene = new uint[sceneWidth * sceneHeight];
        }
    }

    public int Width { get; }

    public int Height { get; }

    public int RotationAngle { get; }

    public bool VerticallyMirrored { get; }

    public bool TryReadPicture(double secondsSinceOpen, Span<byte> rgba)
    {
        if (deliversNothing)
        {
            return false;
        }

        // A thousandth of a picture of slack, so that a clock stepping by 1/fps (rounded to its ticks) lands on
        // the picture it means.
        var due = (long)Math.Floor((Math.Max(0, secondsSinceOpen) * fps) + 1e-3);
        if (due == lastFrame)
        {
            return false;
        }

        lastFrame = due;
        var picture = MemoryMarshal.Cast<byte, uint>(rgba);
        if (scene is null)
        {
            source.Render(due, picture);
        }
        else
        {
            source.Render(due, scene);
            PictureOrientation.Orient(scene, sceneWidth, sceneHeight, picture, RotationAngle, VerticallyMirrored);
        }

        return true;
    }

    public void Dispose() => source.Dispose();
}
