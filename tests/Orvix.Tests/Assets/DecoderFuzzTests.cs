using System.Buffers.Binary;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

/// <summary>
/// Images, sounds and fonts arrive inside downloaded bundles, so their decoders see hostile bytes: every mutation of
/// the seed files decodes or is refused with the format error, and none hangs or takes the process down.
/// </summary>
public sealed class DecoderFuzzTests
{
    public static string FixturePath(string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>A file of the sample game, found from this source file so a copied test build finds it too.</summary>
    public static string GamePath(string folder, string name, [System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "game", folder, name);

    [Fact]
    public void Png_and_jpeg()
    {
        byte[][] seeds =
        [
            File.ReadAllBytes(GamePath("images", "logo.png")),
            File.ReadAllBytes(GamePath("images", "card_back.jpg")),
            ImageCodec.EncodePng(3, 2, TextureFormat.RGBA32, new byte[3 * 2 * 4]),
            ImageCodec.EncodeJpg(9, 17, TextureFormat.RGB24, Enumerable.Range(0, 9 * 17 * 3).Select(i => (byte)i).ToArray(), 80),
        ];
        Assert.True(MutationFuzz.Run("images", seeds, bytes => ImageCodec.TryDecode(bytes, out _, out _, out _, out _), _ => false, RepairPng) > 0);
    }

    [Fact]
    public void Ogg_vorbis()
    {
        byte[][] seeds = [File.ReadAllBytes(GamePath("sounds", "chime.ogg"))];
        Assert.True(MutationFuzz.Run("ogg", seeds, bytes => OggVorbisCodec.DecodeSamples(bytes), ex => ex is InvalidDataException, RepairChecksums) > 0);
    }

    [Fact]
    public void Wav()
    {
        byte[][] seeds =
        [
            File.ReadAllBytes(GamePath("sounds", "click.wav")),
            WavCodec.Encode([0.5f, -0.5f, 1f, -1f], 2, 8000),
        ];
        Assert.True(MutationFuzz.Run("wav", seeds, bytes => WavCodec.DecodeSamples(bytes), ex => ex is InvalidDataException) > 0);
    }

    [Fact]
    public void Fonts()
    {
        byte[][] seeds = [File.ReadAllBytes(FixturePath("tiny.ttf")), File.ReadAllBytes(FixturePath("tiny.otf"))];
        Assert.True(MutationFuzz.Run("fonts", seeds, UseFont, ex => ex is InvalidDataException) > 0);
    }

    /// <summary>What text layout asks of a face: metrics, glyphs, advances, kerning, boxes and coverage.</summary>
    internal static void UseFont(byte[] bytes)
    {
        using var face = new FontFace(bytes);
        var scale = face.ScaleFor(24);
        var buffer = new byte[160 * 160];
        int[] glyphs = [.. new[] { 'A', 'B', 'C', 'V', '你', '好' }.Select(c => face.FindGlyph(c)), 0, 1, 2, 3, 4, 5];
        foreach (var glyph in glyphs)
        {
            _ = face.GetAdvance(glyph);
            _ = face.GetKerning(glyph, glyphs[1]);
            var (x0, y0, x1, y1) = face.GetBitmapBox(glyph, scale);
            int width = x1 - x0, height = y1 - y0;
            if (width is > 0 and <= 160 && height is > 0 and <= 160)
            {
                face.Rasterize(glyph, scale, buffer, width, height, width);
            }
        }
    }

    /// <summary>Fixes the checksum of every chunk that still parses, so mutations reach the PNG decoder itself.</summary>
    internal static byte[] RepairPng(byte[] file)
    {
        var copy = (byte[])file.Clone();
        var at = 8;
        while (at + 12 <= copy.Length && copy[0] == 0x89)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(at));
            if (length > (uint)(copy.Length - at - 12))
            {
                break;
            }

            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at + 8 + (int)length), ImageHeader.PngCrc(copy.AsSpan(at + 4, 4 + (int)length)));
            at += 12 + (int)length;
        }

        return copy;
    }

    /// <summary>Fixes the checksum of every page that still parses, so mutations reach the Vorbis decoder itself.</summary>
    internal static byte[] RepairChecksums(byte[] file)
    {
        var copy = (byte[])file.Clone();
        var at = 0;
        while (at + 27 <= copy.Length && copy.AsSpan(at).StartsWith("OggS"u8))
        {
            int segments = copy[at + 26];
            if (at + 27 + segments > copy.Length)
            {
                break;
            }

            var length = 27 + segments;
            for (var i = 0; i < segments; i++)
            {
                length += copy[at + 27 + i];
            }

            if (at + length > copy.Length)
            {
                break;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(at + 22), OggPages.Checksum(copy.AsSpan(at, length)));
            at += length;
        }

        return copy;
    }
}
