using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.Hosting;
using Orvix.Rendering;

namespace Orvix.Bench;

/// <summary>
/// Turning one 640 x 480 I420 frame into RGB. The reference, <see cref="FfmpegSwscale"/>, is one ffmpeg process
/// converting the frame 1000 times (looped input, the conversion done by swscale, output thrown away) and is
/// reported per frame; <see cref="FfmpegStartupShare"/> is the same process for one frame, spread over 1000, so the
/// process start can be taken off. <see cref="SpanConverter"/> is the whole-frame CPU converter, which must not
/// allocate; <see cref="HeadlessShader"/> is the shader's CPU form drawn through the headless renderer, as the video
/// renderer converts when there is no window (the window converts on the GPU).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class I420ConvertBench
{
    private const int Width = 640;
    private const int Height = 480;
    private const int Loops = 1000;

    private readonly byte[] y = new byte[Width * Height];
    private readonly byte[] u = new byte[Width * Height / 4];
    private readonly byte[] v = new byte[Width * Height / 4];
    private readonly byte[] rgb = new byte[Width * Height * 3];
    private string folder = "";
    private string input = "";
    private HeadlessHost host = null!;
    private Texture2D yTexture = null!;
    private RenderTexture target = null!;
    private Material material = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        for (var i = 0; i < y.Length; i++)
        {
            y[i] = (byte)((i * 7) + (i / Width));
        }

        for (var i = 0; i < u.Length; i++)
        {
            u[i] = (byte)(i * 3);
            v[i] = (byte)(255 - (i * 5));
        }

        folder = Directory.CreateTempSubdirectory("orvix-i420-bench-").FullName;
        input = Path.Combine(folder, "frame.yuv");
        File.WriteAllBytes(input, [.. y, .. u, .. v]);

        host = new HeadlessHost(new EngineOptions { Renderer = new HeadlessRenderer(720, 1280) { Rasterize = true }, PersistentDataPath = Path.Combine(folder, "p") });
        I420Shader.EnsureRegistered();
        yTexture = Plane(Width, Height, y);
        material = new Material(Shader.Find(I420Shader.Name));
        material.SetTexture(I420Shader.UTexture, Plane(Width / 2, Height / 2, u));
        material.SetTexture(I420Shader.VTexture, Plane(Width / 2, Height / 2, v));
        target = new RenderTexture(Width, Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loops)]
    public void FfmpegSwscale() => Ffmpeg(Loops);

    [Benchmark(OperationsPerInvoke = Loops)]
    public void FfmpegStartupShare() => Ffmpeg(1);

    [Benchmark]
    public byte SpanConverter()
    {
        I420Shader.ToRgb(y, u, v, Width, Height, rgb);
        return rgb[^1];
    }

    [Benchmark]
    public void HeadlessShader() => Graphics.Blit(yTexture, target, I420Shader.Name, material.parametersForRenderer);

    private static Texture2D Plane(int width, int height, byte[] data)
    {
        var texture = new Texture2D(width, height, TextureFormat.R8, mipChain: false);
        texture.LoadRawTextureData(data);
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    private void Ffmpeg(int frames)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { "-nostdin", "-loglevel", "error", "-stream_loop", (frames - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{Width}x{Height}", "-i", input, "-f", "rawvideo", "-pix_fmt", "rgb24", "-y", "/dev/null" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + error.Result);
        }
    }
}
