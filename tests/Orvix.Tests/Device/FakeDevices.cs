/*
 * Stands in for a device's cameras and permission prompt, with behaviour that tests can predict to
 * the exact frame. FakeCameraHost hands out FakeCameraStream objects and keeps them in Opened, so
 * a test can inspect them after the texture has let go. A stream works out which picture is due
 * from the elapsed time alone, while FakePermissionHost answers from a table.
 */
using Orvix.Device;

namespace Orvix.Tests.Device;

/// <summary>A camera whose picture n is a solid grey of level n, due every 1/fps seconds.</summary>
internal sealed class FakeCameraHost(int width, int height, int fps, params string[] names) : ICameraHost
{
    /// <summary>
    /// The camera at index 1 is the front-facing one.
    /// </summary>
    public IReadOnlyList<WebCamDevice> Devices { get; } = [.. names.Select((n, i) => new WebCamDevice(n, i == 1))];

    public List<FakeCameraStream> Opened { get; } = [];

    /// <summary>
    /// Asked before each read with the stream and its elapsed seconds; true makes that read throw.
    /// </summary>
    public Func<FakeCameraStream, double, bool>? Fault { get; set; }

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        if (deviceName == "broken")
        {
            throw new IOException("the sensor does not answer");
        }

        // A request can lower the rate but not raise it: 60 on a 30 fps camera gives 30, and zero
        // or less means the camera's own rate.
        var stream = new FakeCameraStream(this, deviceName, width, height, requestedFps > 0 ? Math.Min(fps, requestedFps) : fps);
        Opened.Add(stream);
        return stream;
    }
}

internal sealed class FakeCameraStream(FakeCameraHost host, string name, int width, int height, int fps) : ICameraStream
{
    /// <summary>
    /// Starts below any picture number so that picture 0 counts as new.
    /// </summary>
    private long last = -1;

    public string Name { get; } = name;

    public int Fps { get; } = fps;

    public bool Disposed { get; private set; }

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int RotationAngle => 90;

    public bool VerticallyMirrored => true;

    public bool TryReadPicture(double secondsSinceOpen, Span<byte> rgba)
    {
        if (host.Fault?.Invoke(this, secondsSinceOpen) == true)
        {
            throw new InvalidOperationException("the camera broke");
        }

        // The small addition stops rounding from delaying a picture: 0.99999 becomes 1, not 0.
        var due = (long)Math.Floor((secondsSinceOpen * Fps) + 1e-3);
        if (due == last)
        {
            return false;
        }

        last = due;
        // Fills alpha too, and the level wraps after picture 255.
        rgba.Fill((byte)due);
        return true;
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Permissions decided by the test; requests are answered from another thread, as a phone's prompt is.</summary>
internal sealed class FakePermissionHost : IPermissionHost
{
    public Dictionary<string, bool> Held { get; } = [];

    public Dictionary<string, PermissionAnswer> Answers { get; } = [];

    public List<string> Asked { get; } = [];

    public bool IsGranted(string permission) => Held.GetValueOrDefault(permission);

    public void Request(string permission, Action<PermissionAnswer> answer)
    {
        Asked.Add(permission);
        var result = Answers.GetValueOrDefault(permission, PermissionAnswer.Denied);
        if (result == PermissionAnswer.Granted)
        {
            Held[permission] = true;
        }

        var thread = new Thread(() =>
        {
            answer(result);
            answer(result);
        });
        thread.Start();
        // Waiting here means both answers have been given before Request returns.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }
}
