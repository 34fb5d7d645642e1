using System.Runtime.InteropServices;
using Orvix.Assets;
using Orvix.Rendering;

namespace Orvix.Device;

/// <summary>
/// The live picture of a phone camera as a texture. <see cref="Play"/> opens the camera; from then on the engine
/// takes each new picture at the start of a frame, before any <c>Update</c>, so <see cref="didUpdateThisFrame"/>
/// is true for exactly the frames that got one. Rows are stored top row first, as every engine texture; the
/// picture is as the sensor gives it: turn the view by <see cref="videoRotationAngle"/> clockwise and undo
/// <see cref="videoVerticallyMirrored"/> to show it upright. Camera access needs the camera permission.
/// </summary>
public sealed class WebCamTexture : Texture
{
    /// <summary>The size a camera texture reports before its first picture, as on a phone.</summary>
    public const int PlaceholderSize = 16;

    private readonly Engine engine;
    private string? deviceNameValue;
    private ICameraStream? stream;
    private byte[] pixels = new byte[PlaceholderSize * PlaceholderSize * 4];
    private byte[]? incoming;
    private int widthValue = PlaceholderSize;
    private int heightValue = PlaceholderSize;
    private TextureHandle handle;
    private int uploadedWidth;
    private int uploadedHeight;
    private double openedAt;
    private bool paused;
    private int updatedFrame = -1;

    public WebCamTexture()
        : this(null, 0, 0, 0)
    {
    }

    public WebCamTexture(int requestedWidth, int requestedHeight, int requestedFPS)
        : this(null, requestedWidth, requestedHeight, requestedFPS)
    {
    }

    public WebCamTexture(int requestedWidth, int requestedHeight)
        : this(null, requestedWidth, requestedHeight, 0)
    {
    }

    public WebCamTexture(string? deviceName)
        : this(deviceName, 0, 0, 0)
    {
    }

    public WebCamTexture(string? deviceName, int requestedWidth, int requestedHeight)
        : this(deviceName, requestedWidth, requestedHeight, 0)
    {
    }

    public WebCamTexture(string? deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        engine = Engine.Current;
        deviceNameValue = string.IsNullOrEmpty(deviceName) ? null : deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
        name = "WebCamTexture";
    }

    /// <summary>The phone's cameras; empty when it has none.</summary>
    public static WebCamDevice[] devices => CameraService.Host is { } host ? [.. host.Devices] : [];

    /// <summary>The camera this texture opens; the first camera when none was named. Set it while stopped.</summary>
    public string deviceName
    {
        get => deviceNameValue ?? (devices is [var first, ..] ? first.name : string.Empty);
        set
        {
            if (stream is not null)
            {
                throw new InvalidOperationException("The camera of a playing WebCamTexture cannot change; stop it first.");
            }

            deviceNameValue = string.IsNullOrEmpty(value) ? null : value;
        }
    }

    /// <summary>Asked-for picture size and rate; 0 lets the camera choose. Read when the camera opens.</summary>
    public int requestedWidth { get; set; }

    public int requestedHeight { get; set; }

    public float requestedFPS { get; set; }

    public bool isPlaying => stream is not null && !paused;

    /// <summary>The delivered picture's width: <see cref="PlaceholderSize"/> until the first picture arrives.</summary>
    public override int width => widthValue;

    public override int height => heightValue;

    /// <summary>Whether a new picture arrived at the start of this frame.</summary>
    public bool didUpdateThisFrame => updatedFrame == engine.FrameCount && stream is not null;

    /// <summary>Pictures delivered since the texture was made.</summary>
    public int updateCount { get; private set; }

    public int videoRotationAngle => stream?.RotationAngle ?? 0;

    public bool videoVerticallyMirrored => stream?.VerticallyMirrored ?? false;

    internal override bool HasNativeHandle => handle.IsValid;

    /// <summary>
    /// Opens the camera (or resumes a paused one). A missing camera, a refused camera permission or a camera that
    /// cannot open logs an error and leaves the texture stopped.
    /// </summary>
    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (stream is not null)
        {
            paused = false;
            return;
        }

        var host = CameraService.Host;
        var wanted = deviceName;
        if (host is null || !host.Devices.Any(d => string.Equals(d.name, wanted, StringComparison.Ordinal)))
        {
            Log.Error(wanted.Length == 0 ? "WebCamTexture: this device has no camera." : $"WebCamTexture: no camera named '{wanted}'.");
            return;
        }

        if (!AndroidPermission.HasUserAuthorizedPermission(AndroidPermission.Camera))
        {
            Log.Error($"WebCamTexture: camera '{wanted}' cannot open: the camera permission is not granted.");
            return;
        }

        ICameraStream opened;
        try
        {
            opened = host.Open(wanted, Math.Max(0, requestedWidth), Math.Max(0, requestedHeight), (int)MathF.Max(0, MathF.Round(requestedFPS)));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"WebCamTexture: camera '{wanted}' cannot open: {ex.Message}");
            return;
        }

        stream = opened;
        paused = false;
        openedAt = engine.RealtimeSinceStartup;
        engine.PlayingCameras.Add(this);
    }

    /// <summary>Keeps the camera open but takes no new pictures until <see cref="Play"/>.</summary>
    public void Pause() => paused = stream is not null;

    /// <summary>Closes the camera; the last picture stays in the texture.</summary>
    public void Stop()
    {
        if (stream is null)
        {
            return;
        }

        engine.PlayingCameras.Remove(this);
        var closing = stream;
        stream = null;
        paused = false;
        closing.Dispose();
    }

    /// <summary>
    /// The current picture, top row first. Fills <paramref name="colors"/> when it holds exactly one colour per
    /// pixel (so a caller that keeps its buffer allocates nothing), else a new array.
    /// </summary>
    public Color32[] GetPixels32(Color32[]? colors = null)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var count = widthValue * heightValue;
        if (colors is null || colors.Length != count)
        {
            colors = new Color32[count];
        }

        MemoryMarshal.Cast<byte, Color32>(pixels.AsSpan(0, count * 4)).CopyTo(colors);
        return colors;
    }

    /// <summary>Copies the current picture into <paramref name="destination"/>, which must hold at least one colour per pixel.</summary>
    public void CopyPixels32(Span<Color32> destination)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var count = widthValue * heightValue;
        if (destination.Length < count)
        {
            throw new ArgumentException($"A {widthValue} x {heightValue} picture needs {count} colours; the buffer holds {destination.Length}.", nameof(destination));
        }

        MemoryMarshal.Cast<byte, Color32>(pixels.AsSpan(0, count * 4)).CopyTo(destination);
    }

    public Color GetPixel(int x, int y)
    {
        var o = ((Math.Clamp(y, 0, heightValue - 1) * widthValue) + Math.Clamp(x, 0, widthValue - 1)) * 4;
        return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    public Color[] GetPixels()
    {
        var result = new Color[widthValue * heightValue];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = new Color32(pixels[i * 4], pixels[(i * 4) + 1], pixels[(i * 4) + 2], pixels[(i * 4) + 3]);
        }

        return result;
    }

    public override TextureHandle GetNativeHandle()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!handle.IsValid)
        {
            Upload();
        }

        return handle;
    }

    /// <summary>Takes the camera's new picture, if one is due; the engine calls this once per frame.</summary>
    internal void Poll()
    {
        if (stream is not { } open || paused)
        {
            return;
        }

        var w = open.Width;
        var h = open.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // The picture's size is fixed while the stream is open, so this allocates once per camera start; the old
        // picture (or the placeholder) stays until the camera delivers its first picture of the new size.
        var target = pixels.Length == w * h * 4 ? pixels : (incoming is { } spare && spare.Length == w * h * 4 ? spare : incoming = new byte[w * h * 4]);
        if (!open.TryReadPicture(engine.RealtimeSinceStartup - openedAt, target))
        {
            return;
        }

        if (!ReferenceEquals(target, pixels))
        {
            pixels = target;
            incoming = null;
        }

        widthValue = w;
        heightValue = h;
        updatedFrame = engine.FrameCount;
        updateCount++;
        if (handle.IsValid)
        {
            Upload();
        }
    }

    protected override void OnDestroyed()
    {
        Stop();
        if (handle.IsValid)
        {
            Renderer.DestroyTexture(handle);
            handle = default;
        }

        pixels = [];
    }

    private void Upload()
    {
        if (handle.IsValid && (uploadedWidth != widthValue || uploadedHeight != heightValue))
        {
            Renderer.DestroyTexture(handle);
            handle = default;
        }

        var data = pixels.AsSpan(0, widthValue * heightValue * 4);
        if (handle.IsValid)
        {
            Renderer.UpdateTexture(handle, data);
            return;
        }

        handle = Renderer.CreateTexture(widthValue, heightValue, TextureFormat.RGBA32, data);
        uploadedWidth = widthValue;
        uploadedHeight = heightValue;
        ApplySampling();
    }
}
