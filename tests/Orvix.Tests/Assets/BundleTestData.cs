/*
 * Makes sample content for bundle tests, partly by encoding small textures and tones through the
 * engine's own codecs and partly by reading the sample game's font and chime from the repository.
 * EveryKind packs these into one bundle, together with a text, raw bytes, a layout that starts
 * with a byte order mark, and a dependency manifest.
 */
using System.Text;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>Real content for every asset kind, made here so the tests need no files.</summary>
internal static class BundleTestData
{

    public static byte[] Png(int width = 3, int height = 2)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel(1, 1, new Color32(200, 100, 50, 255));
        byte[] png = texture.EncodeToPNG();
        // The encoded bytes are a separate array, so the texture can go at once and does not
        // outlive the call.
        EngineObject.DestroyImmediate(texture);
        return png;
    }

    public static byte[] Jpeg()
    {
        var texture = new Texture2D(8, 8);
        byte[] jpeg = texture.EncodeToJPG(90);
        EngineObject.DestroyImmediate(texture);
        return jpeg;
    }

    /// <summary>
    /// Gives interleaved samples within ±0.5, where i counts samples and not frames, so the
    /// channels of one frame hold successive points of the sine. Rounding puts each value on a
    /// multiple of 1/32767, the steps of 16-bit audio.
    /// </summary>
    public static float[] Tone(int frames, int channels) =>
        [.. Enumerable.Range(0, frames * channels).Select(i => MathF.Round(MathF.Sin(i * 0.05f) * 0.5f * 32767f) / 32767f)];

    public static byte[] Wav() => WavCodec.Encode(Tone(100, 2), 2, 22050);

    /// <summary>The sample game's CJK font subset.</summary>
    public static byte[] Font() => File.ReadAllBytes(Path.Combine(RepositoryRoot(), "game", "fonts", Orvix.Assets.Font.DefaultFontFileName));

    /// <summary>A short mono Ogg Vorbis file of the sample game.</summary>
    public static byte[] Ogg() => File.ReadAllBytes(Path.Combine(RepositoryRoot(), "game", "sounds", "chime.ogg"));

    public static string RepositoryRoot() => Orvix.Testing.RepositoryRoot.Path;

    /// <summary>One bundle holding every kind, the text compressed.</summary>
    public static byte[] EveryKind() => new BundleFileWriter()
        .Add("text/welcome.txt", AssetKind.Text, Encoding.UTF8.GetBytes("欢迎 welcome"), BundleCompression.Brotli)
        .Add("cards.bytes", AssetKind.Bytes, [1, 2, 3, 250])
        .Add("logo.png", AssetKind.Texture, Png())
        .Add("back.jpg", AssetKind.Texture, Jpeg(), BundleCompression.Deflate)
        .Add("LoginPanel", AssetKind.Layout, [.. Encoding.UTF8.Preamble, .. """{"name":"LoginPanel"}"""u8])
        .Add("ui.otf", AssetKind.Font, Font())
        .Add("click.wav", AssetKind.Audio, Wav())
        .Add("chime.ogg", AssetKind.Audio, Ogg())
        .Add(BundleNames.ManifestAsset, AssetKind.Manifest,
            new BundleDependencyGraph([new("a.orvix3d", ["b.orvix3d"]), new("b.orvix3d", [])]).ToJson())
        .ToArray();
}
