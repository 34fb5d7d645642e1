using System.Collections;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Orvix.UI;
using ZXing;

namespace Runtime;

/// <summary>
/// Shows the live camera picture in this object's raw image and looks for a code in it on a reader thread of its
/// own; the decoded text goes to <see cref="onScanCompleted"/> on every frame until <see cref="Reset"/>. Can also
/// decode a photo picked from the library. The main thread hands one picture at a time to the reader: it writes
/// <see cref="colors"/> only while <see cref="canScan"/> is 0 and then sets it to 1; the reader reads it only while
/// it is 1 and gives it back by setting 0. New pictures that arrive while the reader is busy are skipped.
/// </summary>
public sealed class EasyWebCamTexture : Behaviour
{
    public Color32[]? colors;
    public WebCamTexture? wcTexture;
    public RectTransform? rectTrans;
    public int canScan;
    public int isCompleted;
    public string scanResult = string.Empty;
    public bool isRotate = true;
    public bool isResize;
    public bool isFlip = true;
    public int fps = 60;
    public Action<string?>? onScanCompleted;
    public Thread? childThread;

    // Guards what a reader publishes against a Reset or destruction that has already let it go.
    private readonly Lock gate = new();
    private readonly ManualResetEventSlim doorbell = new(false);
    private ReaderTicket? ticket;
    private RawImage? rawImage;

    // A reader's barcode reader and luminance buffer outlive it and go to the next one, so a Reset neither allocates
    // a picture-sized buffer nor sets up the library's readers of every format again. One reader runs at a time.
    private QrLuminance? spareLuminance;
    private BarcodeReaderGeneric? spareReader;

    public int ScanWidth { get; private set; }

    public int ScanHeight { get; private set; }

    public WebCamTexture? WCTexture => wcTexture;

    public bool DidUpdateThisFrame => wcTexture is { } camera && IsAlive(camera) && camera.didUpdateThisFrame;

    /// <summary>
    /// Replaces how a picture is decoded (the default reads it with the library's default reader), so that tests
    /// can see what the reader sees. Called on the reader thread with the picture and its size.
    /// </summary>
    internal Func<Color32[], int, int, string?>? decodeOverride;

    /// <summary>Copies the current camera picture into <see cref="colors"/> and returns it; null without a camera.</summary>
    public Color32[]? GetPixels32()
    {
        if (wcTexture is not { } camera || !IsAlive(camera))
        {
            return null;
        }

        colors = camera.GetPixels32(colors);
        return colors;
    }

    /// <summary>Starts a new scan: forgets the last result, lets the old reader go and starts a fresh one.</summary>
    public void Reset()
    {
        StopReader(waitForIt: true);
        Interlocked.Exchange(ref isCompleted, 0);
        Interlocked.Exchange(ref canScan, 0);
        StartReader();
    }

    /// <summary>
    /// Lets the user pick a photo and decodes a code from it; <see cref="onScanCompleted"/> gets the text, or nil
    /// when the photo holds no code or is no image. The camera scan goes on undisturbed.
    /// </summary>
    public void FromPhotoLibrary(int quality) =>
        NativeInterface.PickImageFromPhotoLibrary(quality, (base64, width, height) => onScanCompleted?.Invoke(DecodePhoto(base64, width, height)));

    protected override void Start() => StartTask(Open(), "EasyWebCamTexture.Open");

    protected override void Update()
    {
        if (wcTexture is not { } camera || !IsAlive(camera) || rectTrans is not { } rect)
        {
            return;
        }

        var angle = isRotate ? -camera.videoRotationAngle : 0;
        var euler = new Vector3(0, 0, angle);
        if (rect.localEulerAngles != euler)
        {
            rect.localEulerAngles = euler;
        }

        var scale = isFlip && camera.videoVerticallyMirrored ? new Vector3(1, -1, 1) : Vector3.One;
        if (rect.localScale != scale)
        {
            rect.localScale = scale;
        }

        // Before its first picture a camera texture reports a 16 x 16 placeholder; the view keeps its own size till then.
        var size = isResize ? new Vector2(camera.height, camera.width) : new Vector2(camera.width, camera.height);
        if (camera.updateCount > 0 && rect.sizeDelta != size)
        {
            rect.sizeDelta = size;
        }

        if (Volatile.Read(ref isCompleted) == 1)
        {
            onScanCompleted?.Invoke(scanResult);
            childThread = null;
            return;
        }

        if (camera.didUpdateThisFrame && Volatile.Read(ref canScan) == 0)
        {
            var count = camera.width * camera.height;
            if (colors is null || colors.Length != count)
            {
                // Only when the camera's picture size differs from what was allocated: once per camera start.
                colors = new Color32[count];
            }

            camera.CopyPixels32(colors);
            ScanWidth = camera.width;
            ScanHeight = camera.height;
            Interlocked.Exchange(ref canScan, 1);
            doorbell.Set();
        }
    }

    protected override void OnDestroy()
    {
        if (wcTexture is { } camera && IsAlive(camera))
        {
            camera.Stop();
            Destroy(camera);
        }

        wcTexture = null;
        StopReader(waitForIt: false);
    }

    private IEnumerator Open()
    {
        yield return Wait.EndOfFrame;
        rawImage = sceneObject.GetComponent<RawImage>();
        rectTrans = sceneObject.GetComponent<RectTransform>();
        if (rectTrans is null)
        {
            Log.Error($"EasyWebCamTexture on '{sceneObject.name}' needs a rect transform to size the camera view.");
            yield break;
        }

        var width = (int)rectTrans.rect.width;
        var height = (int)rectTrans.rect.height;
        wcTexture = new WebCamTexture(width, height, fps);
        wcTexture.Play();
        if (rawImage is not null)
        {
            rawImage.texture = wcTexture;
        }

        colors = new Color32[Math.Max(0, width * height)];
        ScanWidth = width;
        ScanHeight = height;
        yield return Wait.EndOfFrame;
        if (ticket is null)
        {
            // A Reset before the camera opened has already started one.
            StartReader();
        }
    }

    private void StartReader()
    {
        var next = new ReaderTicket();
        lock (gate)
        {
            ticket = next;
        }

        childThread = new Thread(() => ReadCodes(next)) { IsBackground = true, Name = "QR reader" };
        childThread.Start();
    }

    private void StopReader(bool waitForIt)
    {
        ReaderTicket? old;
        lock (gate)
        {
            old = ticket;
            ticket = null;
            if (old is not null)
            {
                old.Stopped = true;
            }
        }

        doorbell.Set();
        var thread = childThread;
        childThread = null;

        // A reader stops after the picture it is decoding; waiting for it keeps it off the buffer the next reader gets.
        if (waitForIt && thread is not null && thread.IsAlive && !thread.Join(TimeSpan.FromSeconds(2)))
        {
            Log.Warning("EasyWebCamTexture: the previous reader is still decoding; its result will be dropped.");
        }
    }

    private void ReadCodes(ReaderTicket mine)
    {
        var reader = Interlocked.Exchange(ref spareReader, null) ?? new BarcodeReaderGeneric();
        var source = Interlocked.Exchange(ref spareLuminance, null);
        try
        {
            ReadUntilFound(mine, reader, ref source);
        }
        finally
        {
            Interlocked.Exchange(ref spareLuminance, source);
            Interlocked.Exchange(ref spareReader, reader);
        }
    }

    private void ReadUntilFound(ReaderTicket mine, BarcodeReaderGeneric reader, ref QrLuminance? source)
    {
        while (true)
        {
            while (Volatile.Read(ref canScan) != 1)
            {
                if (mine.Stopped)
                {
                    return;
                }

                doorbell.Reset();
                if (Volatile.Read(ref canScan) == 1)
                {
                    break;
                }

                doorbell.Wait(50);
            }

            if (mine.Stopped)
            {
                return;
            }

            var picture = colors!;
            int width = ScanWidth, height = ScanHeight;
            string? text;
            try
            {
                if (decodeOverride is { } decode)
                {
                    text = decode(picture, width, height);
                }
                else
                {
                    if (source is null || source.Width != width || source.Height != height)
                    {
                        source = new QrLuminance(width, height);
                    }

                    source.Fill(picture);
                    text = QrCodec.Decode(reader, source);
                }
            }
            catch (Exception ex)
            {
                Log.Warning("EasyWebCamTexture: a camera picture could not be decoded: " + ex.Message);
                text = null;
            }

            lock (gate)
            {
                if (mine.Stopped)
                {
                    return;
                }

                if (text is not null)
                {
                    scanResult = text;
                    Interlocked.Exchange(ref isCompleted, 1);
                    return;
                }

                Interlocked.Exchange(ref canScan, 0);
            }
        }
    }

    private static string? DecodePhoto(string? base64, int width, int height)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64 ?? string.Empty);
        }
        catch (System.FormatException)
        {
            Log.Warning("EasyWebCamTexture: the picked photo did not arrive as base64 text.");
            return null;
        }

        var photo = new Texture2D(2, 2);
        try
        {
            if (bytes.Length == 0 || !photo.LoadImage(bytes))
            {
                Log.Warning("EasyWebCamTexture: the picked photo is not an image.");
                return null;
            }

            // The library's size is what it says the file is; the decoded image is what there is to read.
            if (photo.width != width || photo.height != height)
            {
                Log.Warning($"EasyWebCamTexture: the photo library said {width} x {height}; the image is {photo.width} x {photo.height}.");
            }

            return QrCodec.Decode(photo.GetPixels32(), photo.width, photo.height);
        }
        finally
        {
            DestroyImmediate(photo);
        }
    }

    private sealed class ReaderTicket
    {
        public volatile bool Stopped;
    }
}
