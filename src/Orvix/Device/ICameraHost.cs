namespace Orvix.Device;

/// <summary>The phone's cameras as the device offers them.</summary>
public interface ICameraHost
{
    /// <summary>The cameras, in the order the device lists them.</summary>
    IReadOnlyList<WebCamDevice> Devices { get; }

    /// <summary>
    /// Opens the camera <paramref name="deviceName"/> asking for a picture size and rate; the camera chooses what it
    /// delivers. Throws <see cref="IOException"/> or <see cref="InvalidDataException"/> when it cannot open.
    /// </summary>
    ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps);
}
