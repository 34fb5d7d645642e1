using System.Runtime.InteropServices;
using System.Text;

namespace Orvix.Assets;

/// <summary>
/// Turns bundle entries into engine objects in two steps: <see cref="Prepare"/> decompresses and decodes and may
/// run on any thread; <see cref="Create"/> makes the engine object and runs on the main thread.
/// </summary>
internal static class BundleAssetFactory
{
    /// <summary>The largest texture side phones draw.</summary>
    private const int MaxTextureSide = 8192;

    /// <summary>The object type an entry of this kind loads as.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Layout => typeof(LayoutAsset),
        AssetKind.Font => typeof(Font),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };

    /// <summary>
    /// What to make for a request of <paramref name="requested"/>: the kind's own type when it fits, a sprite of
    /// the whole texture when a texture is asked for as a sprite, else a text asset of the raw payload when that
    /// fits (any entry can be read as bytes), else nothing.
    /// </summary>
    public static Type? Resolve(AssetKind kind, Type requested)
    {
        Type natural = NaturalType(kind);
        if (requested.IsAssignableFrom(natural))
        {
            return natural;
        }

        if (kind == AssetKind.Texture && requested.IsAssignableFrom(typeof(Sprite)))
        {
            return typeof(Sprite);
        }

        return requested.IsAssignableFrom(typeof(TextAsset)) ? typeof(TextAsset) : null;
    }

    public static object Prepare(BundleFile file, BundleEntry entry, Type produced)
    {
        ReadOnlyMemory<byte> payload = file.GetData(entry);
        if (produced == typeof(TextAsset))
        {
            return new TextPayload(payload);
        }

        if (produced == typeof(Font))
        {
            return OwnArray(payload);
        }

        if (produced == typeof(Texture2D) || produced == typeof(Sprite))
        {
            RejectHugeImage(payload);
            return ImageCodec.TryDecode(payload.Span, out int width, out int height, out byte[] rgba, out string? error)
                ? new DecodedImage(width, height, rgba)
                : throw new InvalidDataException("not a readable PNG or JPEG image (" + error + ").");
        }

        if (produced == typeof(LayoutAsset))
        {
            ReadOnlySpan<byte> text = payload.Span;
            return Encoding.UTF8.GetString(text.StartsWith(Encoding.UTF8.Preamble) ? text[Encoding.UTF8.Preamble.Length..] : text);
        }

        if (produced == typeof(AudioClip))
        {
            (int channels, int frequency, float[] samples) =
                WavCodec.LooksLikeWav(payload.Span) ? WavCodec.DecodeSamples(payload.Span)
                : OggVorbisCodec.LooksLikeOgg(payload.Span) ? OggVorbisCodec.DecodeSamples(payload)
                : throw new InvalidDataException("neither WAV nor Ogg Vorbis audio.");
            return new DecodedAudio(channels, frequency, samples);
        }

        return BundleDependencyGraph.FromJson(payload.Span);
    }

    /// <summary>Makes the object of a prepared payload; a font whose tables cannot be read throws <see cref="InvalidDataException"/>.</summary>
    public static EngineObject Create(string objectName, object prepared) => prepared switch
    {
        DecodedImage image => MakeTexture(objectName, image),
        DecodedAudio audio => AudioClip.FromSamples(objectName, audio.Channels, audio.Frequency, audio.Samples),
        string json => new LayoutAsset(json, objectName),
        BundleDependencyGraph graph => new AssetBundleManifest(graph),
        TextPayload text => new TextAsset(text.Bytes, objectName),
        byte[] font => new Font(font, objectName),
        _ => throw new ArgumentException("Nothing to create.", nameof(prepared)),
    };

    /// <summary>A decompressed payload already is its own array; a stored one is copied out of the bundle's bytes.</summary>
    private static byte[] OwnArray(ReadOnlyMemory<byte> payload) =>
        MemoryMarshal.TryGetArray(payload, out ArraySegment<byte> segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : payload.ToArray();

    /// <summary>A few header bytes can claim a gigapixel image; such a claim is refused before anything is decoded.</summary>
    private static void RejectHugeImage(ReadOnlyMemory<byte> payload)
    {
        if (!ImageHeader.TryRead(payload.Span, out var width, out var height))
        {
            throw new InvalidDataException("the image's PNG or JPEG header cannot be read.");
        }

        if (width > MaxTextureSide || height > MaxTextureSide)
        {
            throw new InvalidDataException($"a {width} x {height} image is larger than the largest texture ({MaxTextureSide} x {MaxTextureSide}).");
        }
    }

    private static Texture2D MakeTexture(string objectName, DecodedImage image)
    {
        var texture = new Texture2D(image.Width, image.Height) { name = objectName };
        texture.LoadRawTextureData(image.Rgba);
        texture.Apply();
        return texture;
    }

    private sealed record TextPayload(ReadOnlyMemory<byte> Bytes);

    private sealed record DecodedImage(int Width, int Height, byte[] Rgba);

    private sealed record DecodedAudio(int Channels, int Frequency, float[] Samples);
}
