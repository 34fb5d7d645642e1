using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Camera;
using Orvix.Hosting;
using Orvix.Rendering;
using Orvix.UI;
using Runtime;
using ZXing;

namespace Orvix.Bench;

/// <summary>
/// A 640 x 480 camera picture holding a QR code. <see cref="CameraToReader"/> is the scanner's path for one picture:
/// the frame that takes the camera's picture and copies it into the hand-over buffer on the main thread, the hand-over
/// to the waiting reader thread, the decode there and the result published back; the <c>Reset</c> that starts the
/// next reader (a new thread, as a scan starts one) happens before each measurement, outside it. The reference,
/// <see cref="LibraryDirect"/>, calls the QR library's reader on the same pixels. <see cref="HandOverOnly"/> is the main
/// thread's share alone, with a reader that answers at once: it must not allocate. <see cref="ZbarImg"/> decodes the
/// same picture, saved as 100 PNG files, with one zbarimg process, for the record. Every figure is per picture.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class CameraScanBench
{
    private const int Scans = 100;
    private const string Text = "https://play.example.com/invite?table=8017&from=3e11bc12";

    private string folder = "";
    private HeadlessHost host = null!;
    private EasyWebCamTexture scanner = null!;
    private EasyWebCamTexture handOver = null!;
    private byte[] pixels = [];
    private BarcodeReaderGeneric reader = null!;
    private string[] pngs = [];
    private int handedOver;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        folder = Path.Combine(Path.GetTempPath(), "orvix-camera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(new EngineOptions { Renderer = new HeadlessRenderer(720, 1280), PersistentDataPath = Path.Combine(folder, "p") });

        // The code as a friend's phone shows it: the library's own rendering, held up in the middle of the view.
        var code = new BarcodeWriterPixelData { Format = BarcodeFormat.QR_CODE, Options = new ZXing.Common.EncodingOptions { Width = 300, Height = 300 } }.Write(Text);
        var codeTexture = new Texture2D(code.Width, code.Height);
        var raw = codeTexture.GetPixelData();
        code.Pixels.CopyTo(raw);
        File.WriteAllBytes(Path.Combine(folder, "code.png"), codeTexture.EncodeToPNG());
        DesktopDevice.Install(new DeviceSettings
        {
            BaseDirectory = folder,
            Cameras = [new CameraSettings { Name = "Back", Images = ["code.png"], Fps = 60 }],
        });

        scanner = View("Scanner");
        handOver = View("HandOver");
        handOver.decodeOverride = (_, _, _) =>
        {
            Interlocked.Increment(ref handedOver);
            return null;
        };
        var limit = Stopwatch.StartNew();
        while (scanner.isCompleted != 1 && limit.Elapsed < TimeSpan.FromSeconds(20))
        {
            Step();
            Thread.Sleep(5);
        }

        if (scanner.isCompleted != 1 || scanner.scanResult != Text)
        {
            throw new InvalidOperationException("the scanner did not read the camera's code: " + scanner.scanResult);
        }

        // The reference decodes exactly the picture the scanner was handed.
        var picture = scanner.WCTexture!.GetPixels32();
        pixels = new byte[picture.Length * 4];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(picture.AsSpan()).CopyTo(pixels);
        reader = new BarcodeReaderGeneric();
        if (LibraryDirect() != 1)
        {
            throw new InvalidOperationException("the library did not read the picture");
        }

        var frame = new Texture2D(640, 480);
        frame.LoadRawTextureData(pixels);
        var png = frame.EncodeToPNG();
        pngs = [.. Enumerable.Range(0, Scans).Select(i => Path.Combine(folder, $"picture{i:D3}.png"))];
        foreach (var path in pngs)
        {
            File.WriteAllBytes(path, png);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int LibraryDirect() => reader.Decode(pixels, 640, 480, RGBLuminanceSource.BitmapFormat.RGBA32)?.Text == Text ? 1 : 0;

    [IterationSetup(Target = nameof(CameraToReader))]
    public void StartReader()
    {
        handOver.enabled = false;
        scanner.enabled = true;
        scanner.Reset();

        // Let the new reader reach its wait, as it has long before a phone's next picture arrives.
        Thread.Sleep(5);
    }

    [Benchmark]
    public int CameraToReader()
    {
        // The camera keeps its own time, so now and then a frame brings no new picture: step until one is handed over.
        do
        {
            Step();
        }
        while (Volatile.Read(ref scanner.canScan) == 0 && Volatile.Read(ref scanner.isCompleted) == 0);

        var wait = new SpinWait();
        while (Volatile.Read(ref scanner.isCompleted) == 0)
        {
            wait.SpinOnce(sleep1Threshold: -1);
        }

        return scanner.scanResult == Text ? 1 : 0;
    }

    [IterationSetup(Target = nameof(HandOverOnly))]
    public void UseHandOver()
    {
        scanner.enabled = false;
        handOver.enabled = true;
    }

    [Benchmark]
    public int HandOverOnly()
    {
        // Frames go on until one has handed over a new picture and the reader has given the buffer back.
        var before = Volatile.Read(ref handedOver);
        while (true)
        {
            Step();
            var wait = new SpinWait();
            while (Volatile.Read(ref handOver.canScan) != 0)
            {
                wait.SpinOnce(sleep1Threshold: -1);
            }

            if (Volatile.Read(ref handedOver) != before)
            {
                return before + 1;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Scans)]
    public int ZbarImg()
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--raw");
        start.ArgumentList.Add("-q");
        foreach (var png in pngs)
        {
            start.ArgumentList.Add(png);
        }

        using var process = Process.Start(start)!;
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        process.WaitForExit(TimeSpan.FromMinutes(1));
        return lines.Count(l => l == Text);
    }

    private EasyWebCamTexture View(string camera)
    {
        var canvas = new SceneObject("Canvas " + camera, typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = new SceneObject(camera, canvas.transform, typeof(RectTransform));
        ((RectTransform)view.transform).sizeDelta = new Vector2(640, 480);
        view.AddComponent<RawImage>();
        return view.AddComponent<EasyWebCamTexture>();
    }

    private void Step() => host.Step();
}
