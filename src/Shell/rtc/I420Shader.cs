using Orvix;
using Orvix.Rendering;

/// <summary>
/// "Unlit/I420RGBVR": turns I420 planes into RGB. Y is the drawn texture, U and V the single-channel textures in
/// "_UTex" and "_VTex" (half size). The colour matrix is BT.601 in limited ("TV") range, what camera encoders and
/// decoders emit unless told otherwise: R = 1.164(Y-16) + 1.596(V-128), G = 1.164(Y-16) - 0.392(U-128) - 0.813(V-128),
/// B = 1.164(Y-16) + 2.017(U-128). The GLSL form runs in the window, the CPU form in the headless renderer.
/// </summary>
public static class I420Shader
{
    public const string Name = "Unlit/I420RGBVR";
    public const string UTexture = "_UTex";
    public const string VTexture = "_VTex";

    public const string Glsl = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _UTex;
        uniform sampler2D _VTex;
        out vec4 finalColor;
        void main()
        {
            float y = 1.164 * (texture(texture0, fragTexCoord).r - 16.0 / 255.0);
            float u = texture(_UTex, fragTexCoord).r - 128.0 / 255.0;
            float v = texture(_VTex, fragTexCoord).r - 128.0 / 255.0;
            vec3 rgb = vec3(y + 1.596 * v, y - 0.392 * u - 0.813 * v, y + 2.017 * u);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0) * fragColor;
        }
        """;

    static I420Shader()
    {
        ShaderLibrary.Register(Name, Glsl, Cpu);
    }

    /// <summary>Makes sure the shader is in the shared library (the static constructor registers it).</summary>
    public static void EnsureRegistered()
    {
    }

    /// <summary>The CPU form: the same arithmetic as <see cref="Glsl"/>.</summary>
    public static Color Cpu(in CpuShaderInput input)
    {
        var y = 1.164f * (input.SampleMain().r - (16f / 255f));
        var u = input.Sample(UTexture, input.Uv).r - (128f / 255f);
        var v = input.Sample(VTexture, input.Uv).r - (128f / 255f);
        var rgb = new Color(
            Math.Clamp(y + (1.596f * v), 0f, 1f),
            Math.Clamp(y - (0.392f * u) - (0.813f * v), 0f, 1f),
            Math.Clamp(y + (2.017f * u), 0f, 1f),
            1f);
        return rgb * input.Tint;
    }

    /// <summary>The same conversion for one pixel in bytes, for code that converts on the CPU without a renderer.</summary>
    public static (byte R, byte G, byte B) ToRgb(byte y, byte u, byte v)
    {
        var c = 1.164f * (y - 16);
        var d = u - 128;
        var e = v - 128;
        return (Clamp(c + (1.596f * e)), Clamp(c - (0.392f * d) - (0.813f * e)), Clamp(c + (2.017f * d)));
    }

    /// <summary>
    /// Converts a whole frame into tightly packed RGB24 without allocating, in the same matrix and range as the
    /// shader (integer form, within one level of it). Chroma is (width ÷ 2) × (height ÷ 2), halves rounded down; an
    /// odd last column or row reuses the chroma beside it.
    /// </summary>
    public static void ToRgb(ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, int width, int height, Span<byte> rgb)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        var chromaWidth = width / 2;
        var chromaHeight = height / 2;
        if (y.Length < width * height || u.Length < chromaWidth * chromaHeight || v.Length < chromaWidth * chromaHeight)
        {
            throw new ArgumentException($"A {width} x {height} frame needs {width * height} luma and {chromaWidth * chromaHeight} bytes of each chroma plane.");
        }

        if (rgb.Length < width * height * 3)
        {
            throw new ArgumentException($"A {width} x {height} frame needs {width * height * 3} bytes of RGB.", nameof(rgb));
        }

        for (var row = 0; row < height; row++)
        {
            var chromaRow = Math.Min(row >> 1, chromaHeight - 1) * chromaWidth;
            var lumaRow = y.Slice(row * width, width);
            var uRow = u.Slice(chromaRow, chromaWidth);
            var vRow = v.Slice(chromaRow, chromaWidth);
            var outRow = rgb.Slice(row * width * 3, width * 3);
            // Two luma pixels share one chroma sample, so its three terms are worked out once per pair.
            for (var pair = 0; pair < chromaWidth; pair++)
            {
                var d = uRow[pair] - 128;
                var e = vRow[pair] - 128;
                var red = (409 * e) + 128;
                var green = 128 - (100 * d) - (208 * e);
                var blue = (516 * d) + 128;
                var col = pair * 2;
                Pixel(lumaRow[col], red, green, blue, outRow.Slice(col * 3, 3));
                Pixel(lumaRow[col + 1], red, green, blue, outRow.Slice((col + 1) * 3, 3));
            }

            if ((width & 1) != 0)
            {
                var d = uRow[chromaWidth - 1] - 128;
                var e = vRow[chromaWidth - 1] - 128;
                Pixel(lumaRow[width - 1], (409 * e) + 128, 128 - (100 * d) - (208 * e), (516 * d) + 128, outRow.Slice((width - 1) * 3, 3));
            }
        }
    }

    private static void Pixel(byte luma, int red, int green, int blue, Span<byte> rgb)
    {
        var c = 298 * (luma - 16);
        rgb[2] = ClampInt((c + blue) >> 8);
        rgb[1] = ClampInt((c + green) >> 8);
        rgb[0] = ClampInt((c + red) >> 8);
    }

    private static byte ClampInt(int value) => (byte)Math.Clamp(value, 0, 255);

    private static byte Clamp(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}
