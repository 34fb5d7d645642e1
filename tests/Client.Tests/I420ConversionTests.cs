using System.Diagnostics;
using Orvix.Assets;
using Orvix.Raylib;
using Orvix.Rendering;
using Shader = Orvix.Assets.Shader;

namespace Client.Tests;

/// <summary>
/// The room video's I420 conversion agrees three ways on one known frame: the shader's CPU form in the headless
/// renderer, its GLSL form in the window, and ffmpeg's own conversion of the same planes. The frame runs luma from
/// below black to above white and puts saturated and pale chroma in blocks, so a wrong matrix, range or plane order
/// shows; only pixels well inside a chroma block are compared, where bilinear and replicated chroma agree.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class I420ConversionTests : IDisposable
{
    private const int Width = 64;
    private const int Height = 64;
    private const int Block = 16;

    private static readonly (byte U, byte V)[] Chroma =
    [
        (128, 128), (16, 16), (240, 240), (16, 240), (240, 16), (90, 240), (54, 34), (200, 100),
        (128, 16), (128, 240), (16, 128), (240, 128), (110, 160), (170, 70), (60, 190), (140, 140),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("orvix-i420-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_cpu_form_agrees_with_ffmpeg_within_two_levels()
    {
        var (y, u, v) = KnownFrame();
        var reference = Ffmpeg(y, u, v);

        AssertAgree(reference, Convert(new HeadlessRenderer(Width, Height) { Rasterize = true }, y, u, v), "ffmpeg", "CPU form");
        AssertAgree(reference, ByteConversion(y, u, v), "ffmpeg", "byte conversion");
    }

    [Fact]
    public void The_window_shader_agrees_with_the_cpu_form_and_ffmpeg_within_two_levels()
    {
        if (RaylibWindow.DisplayUnavailableReason is { } reason)
        {
            Assert.Skip("Windowed test skipped: " + reason);
        }

        var (y, u, v) = KnownFrame();
        byte[] gpu;
        using (var window = RaylibWindow.Open(new WindowSettings { Title = "Orvix I420 test" }))
        {
            gpu = Convert(window.Renderer, y, u, v);
        }

        AssertAgree(Convert(new HeadlessRenderer(Width, Height) { Rasterize = true }, y, u, v), gpu, "CPU form", "window shader");
        AssertAgree(Ffmpeg(y, u, v), gpu, "ffmpeg", "window shader");
    }

    private static (byte[] Y, byte[] U, byte[] V) KnownFrame()
    {
        var y = new byte[Width * Height];
        for (var row = 0; row < Height; row++)
        {
            for (var col = 0; col < Width; col++)
            {
                y[(row * Width) + col] = (byte)(((col * 5) + (row * 11)) % 256);
            }
        }

        var u = new byte[(Width / 2) * (Height / 2)];
        var v = new byte[u.Length];
        for (var row = 0; row < Height / 2; row++)
        {
            for (var col = 0; col < Width / 2; col++)
            {
                var block = Chroma[((row * 2 / Block) * (Width / Block)) + (col * 2 / Block)];
                u[(row * (Width / 2)) + col] = block.U;
                v[(row * (Width / 2)) + col] = block.V;
            }
        }

        return (y, u, v);
    }

    /// <summary>Draws the planes through the shader into a target, as the video renderer does, and reads it back as RGB.</summary>
    private static byte[] Convert(IRenderer renderer, byte[] y, byte[] u, byte[] v)
    {
        using var engine = Engine.Reset(new EngineOptions { Renderer = renderer, Clock = new ManualClock() });
        I420Shader.EnsureRegistered();
        var yTex = Plane(Width, Height, y);
        var uTex = Plane(Width / 2, Height / 2, u);
        var vTex = Plane(Width / 2, Height / 2, v);
        var target = new RenderTexture(Width, Height);
        var material = new Material(Shader.Find(I420Shader.Name));
        material.SetTexture(I420Shader.UTexture, uTex);
        material.SetTexture(I420Shader.VTexture, vTex);

        renderer.BeginFrame(Color.black);
        Graphics.Blit(yTex, target, material.shader.name, material.parametersForRenderer);
        var rgba = new byte[Width * Height * 4];
        renderer.ReadPixels(target.GetNativeHandle(), rgba);
        renderer.EndFrame();

        var rgb = new byte[Width * Height * 3];
        for (var i = 0; i < Width * Height; i++)
        {
            rgba.AsSpan(i * 4, 3).CopyTo(rgb.AsSpan(i * 3));
        }

        return rgb;
    }

    private static Texture2D Plane(int width, int height, byte[] data)
    {
        var texture = new Texture2D(width, height, TextureFormat.R8, mipChain: false);
        texture.LoadRawTextureData(data);
        texture.Apply(updateMipmaps: false);
        return texture;
    }

    private static byte[] ByteConversion(byte[] y, byte[] u, byte[] v)
    {
        var rgb = new byte[Width * Height * 3];
        I420Shader.ToRgb(y, u, v, Width, Height, rgb);
        return rgb;
    }

    [Fact]
    public void An_odd_last_column_and_row_reuse_the_chroma_beside_them()
    {
        // 3 x 3 luma over 1 x 1 chroma: every pixel converts with the one chroma sample.
        byte[] y = [16, 60, 100, 140, 180, 235, 0, 255, 128];
        var rgb = new byte[27];
        I420Shader.ToRgb(y, [90], [240], 3, 3, rgb);

        for (var i = 0; i < 9; i++)
        {
            var (r, g, b) = I420Shader.ToRgb(y[i], 90, 240);
            Assert.InRange(rgb[i * 3], r - 1, r + 1);
            Assert.InRange(rgb[(i * 3) + 1], g - 1, g + 1);
            Assert.InRange(rgb[(i * 3) + 2], b - 1, b + 1);
        }

        Assert.Throws<ArgumentException>(() => I420Shader.ToRgb(y, [], [240], 3, 3, rgb));
    }

    /// <summary>
    /// ffmpeg's exact conversion. Its default unscaled path reads the matrix from 8-bit tables and lands up to
    /// three levels off the BT.601 equation where chroma is saturated (Y 63, U 16, V 240: 232, 5, 0 against the
    /// equation's 233, 8, 0), so the reference asks swscale for accurate rounding and full chroma.
    /// </summary>
    private byte[] Ffmpeg(byte[] y, byte[] u, byte[] v)
    {
        var input = Path.Combine(folder, "in.yuv");
        var output = Path.Combine(folder, "out.rgb");
        File.WriteAllBytes(input, [.. y, .. u, .. v]);
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "-nostdin", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{Width}x{Height}", "-i", input, "-sws_flags", "accurate_rnd+full_chroma_int", "-f", "rawvideo", "-pix_fmt", "rgb24", output })
        {
            start.ArgumentList.Add(arg);
        }

        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Skip("ffmpeg is not installed here (scripts/deps.sh installs it)");
            throw new UnreachableException();
        }

        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "ffmpeg did not finish");
            Assert.True(process.ExitCode == 0, error.Result);
        }

        return File.ReadAllBytes(output);
    }

    private static void AssertAgree(byte[] expected, byte[] actual, string expectedName, string actualName)
    {
        Assert.Equal(expected.Length, actual.Length);
        var compared = 0;
        for (var row = 0; row < Height; row++)
        {
            for (var col = 0; col < Width; col++)
            {
                // Two luma pixels clear of a block edge: both sides see one chroma value there.
                if (col % Block is < 3 or > Block - 4 || row % Block is < 3 or > Block - 4)
                {
                    continue;
                }

                compared++;
                for (var c = 0; c < 3; c++)
                {
                    var i = (((row * Width) + col) * 3) + c;
                    Assert.True(Math.Abs(expected[i] - actual[i]) <= 2,
                        $"pixel ({col}, {row}) channel {"RGB"[c]}: {expectedName} {expected[i]}, {actualName} {actual[i]} (Y {((col * 5) + (row * 11)) % 256})");
                }
            }
        }

        Assert.True(compared > Width * Height / 3, "too few pixels compared");
    }
}
