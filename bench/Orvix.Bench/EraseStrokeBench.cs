using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// One scratch stroke of 100 points with a 50-pixel brush across a 512 x 512 cover, through the cover's own
/// <see cref="EraseHandler.ErasePoint"/> (mapping, disc, centre-square count), against a plain loop clearing exactly
/// the same pixels of a byte array. The upload of the scratched picture to the renderer, which the cover does once per
/// frame, is measured on its own.
/// </summary>
[MemoryDiagnoser]
public class EraseStrokeBench
{
    private const int Size = 512;
    private const int Brush = 50;

    private Engine engine = null!;
    private EraseHandler cover = null!;
    private Vector2[] screenPoints = [];
    private (int X, int Y)[] pixelCentres = [];
    private byte[] plain = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        engine = Engine.Reset(new EngineOptions { Clock = new ManualClock(), Renderer = new HeadlessRenderer(720, 1280) });
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var node = new SceneObject("Cover", canvas.transform, typeof(RectTransform));
        ((RectTransform)node.transform).sizeDelta = new Vector2(Size, Size);
        var image = node.AddComponent<RawImage>();
        var picture = new Texture2D(Size, Size);
        picture.Apply();
        image.texture = picture;
        cover = node.AddComponent<EraseHandler>();
        cover.Init(0, 2f, Brush, 100, isAutoEraseAll: true);
        engine.Step(1.0 / 60);

        // A wavy stroke across the cover, in screen pixels (y down) around the screen centre.
        screenPoints = [.. Enumerable.Range(0, 100).Select(i => new Vector2(360f - 240f + (i * 4.8f), 640f + (120f * MathF.Sin(i * 0.12f))))];
        pixelCentres = [.. screenPoints.Select(p => ((int)(p.X - 360f) + (Size / 2), (int)(640f - p.Y) + (Size / 2)))];
        plain = new byte[Size * Size * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [IterationSetup]
    public void Whole()
    {
        cover.reset();
        Array.Fill(plain, (byte)255);
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        var cleared = 0;
        foreach (var (cx, cy) in pixelCentres)
        {
            for (var j = -Brush; j <= Brush; j++)
            {
                var y = cy + j;
                if ((uint)y >= Size)
                {
                    continue;
                }

                var row = (Size - 1 - y) * Size * 4;
                for (var i = -Brush; i <= Brush; i++)
                {
                    var x = cx + i;
                    if ((uint)x < Size && (i * i) + (j * j) <= Brush * Brush && plain[row + (x * 4) + 3] != 0)
                    {
                        plain[row + (x * 4) + 3] = 0;
                        cleared++;
                    }
                }
            }
        }

        return cleared;
    }

    [Benchmark]
    public float EraseStroke()
    {
        foreach (var point in screenPoints)
        {
            cover.ErasePoint(point);
        }

        return cover.eraseCenterLength;
    }

    /// <summary>What the frame after the stroke adds: the 1 MiB picture handed to the renderer once.</summary>
    [Benchmark]
    public void UploadOnce()
    {
        cover.eraseTexture!.Apply();
    }
}
