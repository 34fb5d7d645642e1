using Orvix.Device;

namespace Orvix.DeviceHost.Camera;

/// <summary>The desktop phone's cameras, as the settings describe them.</summary>
public sealed class VirtualCameras : ICameraHost
{
    private readonly IReadOnlyList<CameraSettings> cameras;
    private readonly string baseDirectory;

    /// <param name="cameras">The cameras; their file paths are taken relative to <paramref name="baseDirectory"/>.</param>
    public VirtualCameras(IReadOnlyList<CameraSettings> cameras, string baseDirectory)
    {
        this.cameras = cameras ?? throw new ArgumentNullException(nameof(cameras));
        this.baseDirectory = baseDirectory ?? throw new ArgumentNullException(nameof(baseDirectory));
        Devices = [.. cameras.Select(c => new WebCamDevice(c.Name, c.FrontFacing))];
    }

    public IReadOnlyList<WebCamDevice> Devices { get; }

    public ICameraStream Open(string deviceName, int requestedWidth, int requestedHeight, int requestedFps)
    {
        var camera = cameras.FirstOrDefault(c => string.Equals(c.Name, deviceName, StringComparison.Ordinal))
            ?? throw new ArgumentException($"no camera named '{deviceName}'", nameof(deviceName));

        // A sensor that turns its picture a quarter delivers it lying down: asked for a portrait view, it gives landscape.
        var (width, height) = camera.Width > 0
            ? (camera.Width, camera.Height)
            : requestedWidth > 0 && requestedHeight > 0
                ? camera.Rotation is 90 or 270 ? (requestedHeight, requestedWidth) : (requestedWidth, requestedHeight)
                : camera.Rotation is 90 or 270 ? (480, 640) : (640, 480);
        var fps = requestedFps > 0 ? Math.Min(requestedFps, camera.Fps) : camera.Fps;
        var (sceneWidth, sceneHeight) = PictureOrientation.SceneSize(width, height, camera.Rotation);
        IPictureSource source = camera switch
        {
            { Images: { } images } => new ImageFrames([.. images.Select(Resolve)], sceneWidth, sceneHeight),
            { Video: { } video } => new I420Video(Resolve(video), camera.VideoWidth, camera.VideoHeight, sceneWidth, sceneHeight),
            _ => new TestPattern(sceneWidth, sceneHeight, fps),
        };
        Log.Info($"Camera '{camera.Name}' opened: {width} x {height} at {fps} fps, rotation {camera.Rotation}{(camera.Mirrored ? ", mirrored" : string.Empty)}");
        return new VirtualCameraStream(source, width, height, fps, camera.Rotation, camera.Mirrored, camera.DeliversNothing);
    }

    private string Resolve(string path) => Path.GetFullPath(path, baseDirectory);
}
