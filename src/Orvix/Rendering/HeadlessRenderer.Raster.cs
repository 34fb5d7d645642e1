using System.Numerics;
using Orvix.Assets;

namespace Orvix.Rendering;

public sealed partial class HeadlessRenderer
{
    private readonly Dictionary<string, CpuShader> cpuShaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> unknownShadersLogged = new(StringComparer.Ordinal);
    private readonly Stack<(string Name, ShaderParameters Parameters)> shaderStack = new();

    /// <summary>
    /// Whether draws are rasterised into the screen and render targets, so screenshots and read-backs show them.
    /// Off by default: most tests assert on <see cref="Draws"/>, and filling pixels costs time on every frame.
    /// </summary>
    public bool Rasterize { get; set; }

    /// <summary>
    /// Whether draws into render targets are rasterised even while <see cref="Rasterize"/> is off. A target keeps its
    /// pixels from frame to frame, so a picture drawn into it once must be there when a later frame shows it, while
    /// the screen only needs drawing in the frame that is captured.
    /// </summary>
    public bool RasterizeTargets { get; set; }

    /// <summary>Frames in which the screen was rasterised, so a host can tell how much CPU drawing a run cost.</summary>
    public int RasterizedScreenFrames { get; private set; }

    private bool screenRasterised;

    /// <summary>Gives a shader name its CPU form; draws under an unregistered name are drawn unshaded.</summary>
    public void RegisterShader(string name, CpuShader shader)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        cpuShaders[name] = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A form given to this renderer wins over the shared library's.</summary>
    private CpuShader? FindCpuShader(string name) =>
        cpuShaders.TryGetValue(name, out var own) ? own : ShaderLibrary.TryGetCpu(name, out var shared) ? shared : null;

    internal Color Sample(TextureHandle handle, Vector2 uv)
    {
        var texture = Get(handle);
        var u = Wrap(uv.X, texture.Wrap);
        var v = Wrap(uv.Y, texture.Wrap);
        if (texture.Filter == FilterMode.Point)
        {
            return Texel(texture, (int)MathF.Floor(u * texture.Width), (int)MathF.Floor(v * texture.Height));
        }

        var fx = (u * texture.Width) - 0.5f;
        var fy = (v * texture.Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Color.LerpUnclamped(Texel(texture, x0, y0), Texel(texture, x0 + 1, y0), tx);
        var bottom = Color.LerpUnclamped(Texel(texture, x0, y0 + 1), Texel(texture, x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    private void Rasterise(TextureHandle texture, in Matrix3x2 transform, Rect uv, Color tint)
    {
        var intoTarget = targets.Count > 0;
        if (!(Rasterize || (intoTarget && RasterizeTargets)) || !Matrix3x2.Invert(transform, out var inverse))
        {
            return;
        }

        screenRasterised |= !intoTarget;

        byte[] buffer;
        int width;
        int height;
        if (targets.TryPeek(out var target))
        {
            var t = Get(target);
            (buffer, width, height) = (t.Pixels, t.Width, t.Height);
        }
        else
        {
            ApplyPendingClear();
            (buffer, width, height) = (screen, Width, Height);
        }

        var bounds = Bounds(transform);
        var clip = new Rect(0, 0, width, height);
        if (scissors.TryPeek(out var scissor))
        {
            clip = Rect.Intersect(clip, scissor);
        }

        bounds = Rect.Intersect(bounds, clip);
        var x0 = (int)MathF.Floor(bounds.xMin);
        var y0 = (int)MathF.Floor(bounds.yMin);
        var x1 = (int)MathF.Ceiling(bounds.xMax);
        var y1 = (int)MathF.Ceiling(bounds.yMax);
        var shader = shaderStack.TryPeek(out var active) ? FindCpuShader(active.Name) : null;
        var stepX = new Vector2(inverse.M11, inverse.M12);
        for (var y = y0; y < y1; y++)
        {
            // Walk the row in quad space: one pixel right is a constant step through the inverse transform.
            var local = Vector2.Transform(new Vector2(x0 + 0.5f, y + 0.5f), inverse) - stepX;
            for (var x = x0; x < x1; x++)
            {
                local += stepX;
                if (local.X < 0f || local.X >= 1f || local.Y < 0f || local.Y >= 1f || !clip.Contains(new Vector2(x + 0.5f, y + 0.5f)))
                {
                    continue;
                }

                var sampleUv = new Vector2(uv.x + (local.X * uv.width), uv.y + (local.Y * uv.height));
                Color colour;
                if (shader is not null)
                {
                    colour = shader(new CpuShaderInput(this, texture, sampleUv, tint, active.Parameters, new Vector2(x + 0.5f, y + 0.5f)));
                }
                else
                {
                    colour = texture.IsValid ? Sample(texture, sampleUv) * tint : tint;
                }

                Blend(buffer, ((y * width) + x) * 4, colour);
            }
        }
    }

    private static Rect Bounds(in Matrix3x2 m)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(Vector2.UnitX, m);
        var c = Vector2.Transform(Vector2.UnitY, m);
        var d = Vector2.Transform(Vector2.One, m);
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static void Blend(byte[] buffer, int offset, Color source)
    {
        var a = Math.Clamp(source.a, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        var keep = 1f - a;
        buffer[offset] = Color32.ToByte((source.r * a) + (buffer[offset] / 255f * keep));
        buffer[offset + 1] = Color32.ToByte((source.g * a) + (buffer[offset + 1] / 255f * keep));
        buffer[offset + 2] = Color32.ToByte((source.b * a) + (buffer[offset + 2] / 255f * keep));
        buffer[offset + 3] = Color32.ToByte(a + (buffer[offset + 3] / 255f * keep));
    }

    private static float Wrap(float value, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                return value - MathF.Floor(value);
            case TextureWrapMode.Mirror:
                var period = value - (2f * MathF.Floor(value / 2f));
                return period > 1f ? 2f - period : period;
            default:
                return Math.Clamp(value, 0f, 0.99999f);
        }
    }

    private static Color Texel(CpuTexture texture, int x, int y)
    {
        x = Math.Clamp(x, 0, texture.Width - 1);
        y = Math.Clamp(y, 0, texture.Height - 1);
        var i = (y * texture.Width) + x;
        var p = texture.Pixels;
        return texture.Format switch
        {
            TextureFormat.RGBA32 => new Color32(p[i * 4], p[(i * 4) + 1], p[(i * 4) + 2], p[(i * 4) + 3]),
            TextureFormat.RGB24 => new Color32(p[i * 3], p[(i * 3) + 1], p[(i * 3) + 2], 255),
            TextureFormat.Alpha8 => new Color32(255, 255, 255, p[i]),
            _ => new Color32(p[i], 0, 0, 255),
        };
    }
}
