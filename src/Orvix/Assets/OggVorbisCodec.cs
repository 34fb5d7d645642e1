using NVorbis;

namespace Orvix.Assets;

/// <summary>Ogg Vorbis files to audio clips, through NVorbis. A damaged stream is an <see cref="InvalidDataException"/>.</summary>
public static class OggVorbisCodec
{
    /// <summary>Ten minutes of 48 kHz stereo: no game sound is longer, and a hostile stream cannot make the decoder allocate more.</summary>
    private const long MaxSamples = 48_000L * 2 * 60 * 10;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.StartsWith("OggS"u8);

    public static AudioClip Decode(ReadOnlyMemory<byte> ogg, string name = "")
    {
        (int channels, int rate, float[] samples) = DecodeSamples(ogg);
        return AudioClip.FromSamples(name, channels, rate, samples);
    }

    /// <summary>
    /// The headers are read here, and their sizes drive what the decoder allocates: one that asks for more memory
    /// than there is (a single absurd array, refused at once) is a damaged header, not a full machine.
    /// </summary>
    private static VorbisReader OpenReader(Stream stream)
    {
        try
        {
            return new VorbisReader(stream, closeOnDispose: false);
        }
        catch (OutOfMemoryException ex)
        {
            throw new InvalidDataException("The Ogg Vorbis headers ask for more memory than any sound needs.", ex);
        }
    }

    /// <summary>Decodes to interleaved float samples; safe on any thread.</summary>
    public static (int Channels, int Frequency, float[] Samples) DecodeSamples(ReadOnlyMemory<byte> ogg)
    {
        if (!LooksLikeOgg(ogg.Span))
        {
            throw new InvalidDataException("Not an Ogg file.");
        }

        var frames = OggPages.Check(ogg.Span);
        try
        {
            using var stream = new MemoryStream(OggPages.WithoutEndOfStream(ogg.Span), writable: false);
            using var reader = OpenReader(stream);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate < 1)
            {
                throw new InvalidDataException($"The Ogg stream declares {channels} channels at {rate} Hz.");
            }

            // No capacity from the stream's own length: finding it sends the reader seeking through the file.
            var samples = new List<float>();
            float[] chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
            {
                if (samples.Count + (long)read > MaxSamples)
                {
                    throw new InvalidDataException("The Ogg stream is longer than any sound the engine plays.");
                }

                samples.AddRange(chunk.AsSpan(0, read));
            }

            // The end page's granule position is the stream's length; the padding of the last packet goes.
            if (frames >= 0 && frames * channels < samples.Count)
            {
                samples.RemoveRange((int)(frames * channels), samples.Count - (int)(frames * channels));
            }

            return (channels, rate, [.. samples]);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("The Ogg Vorbis stream is damaged: " + ex.Message, ex);
        }
    }
}
