namespace Orvix.Device;

/// <summary>
/// An open camera. The engine asks it once per frame, on the main thread, for the picture due at the time since
/// it was opened, so a camera runs at its own rate whatever the frame rate is.
/// </summary>
public interface ICameraStream : IDisposable
{
    /// <summary>The delivered picture's size in pixels; fixed while the stream is open.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Clockwise degrees (0, 90, 180, 270) that turn the picture upright.</summary>
    int RotationAngle { get; }

    /// <summary>Whether the picture arrives upside down (rows mirrored top to bottom).</summary>
    bool VerticallyMirrored { get; }

    /// <summary>
    /// Writes the picture due at <paramref name="secondsSinceOpen"/> into <paramref name="rgba"/> (RGBA32, top row
    /// first, <c>Width * Height * 4</c> bytes) and returns true, or returns false when no new picture is due since
    /// the last call. Must not allocate in steady state: it runs every frame.
    /// </summary>
    bool TryReadPicture(double secondsSinceOpen, Span<byte> rgba);
}
