/*
 * Converts between WAV bytes and interleaved float samples, nominally -1 to 1. Decoding walks the
 * chunks, remembers the format fields and the data body, and converts samples only after the walk,
 * so the two chunks may come in either order. ReadSample then handles one sample at a time,
 * relying on the format check made before it. Encoding writes a fixed 44-byte header followed by
 * the samples. The class keeps no state between calls.
 */
using System.Buffers.Binary;

namespace Orvix.Assets;

/// <summary>
/// RIFF WAVE files to and from audio clips. Reads PCM of 8, 16, 24 and 32 bits, 32- and 64-bit float, plain or
/// in the extensible header; writes 16-bit PCM. A file that is not one of these is an <see cref="InvalidDataException"/>.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The length test must come first, because slicing 8..12 of a shorter span would throw. Bytes
    /// 4 to 7, the RIFF size, are not examined.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes.StartsWith("RIFF"u8) && bytes[8..12].SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name = "")
    {
        (int channels, int rate, float[] samples) = DecodeSamples(wav);
        return AudioClip.FromSamples(name, channels, rate, samples);
    }

    /// <summary>Decodes to interleaved float samples; safe on any thread.</summary>
    public static (int Channels, int Frequency, float[] Samples) DecodeSamples(ReadOnlySpan<byte> wav)
    {
        if (!LooksLikeWav(wav))
        {
            throw new InvalidDataException("Not a RIFF WAVE file.");
        }

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // Each chunk needs an 8-byte header, so fewer trailing bytes end the walk. Unknown chunks
        // are skipped, and a repeated one replaces what the earlier one gave.
        while (wav.Length - pos >= 8)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            pos += 8;
            // A writer that was cut off leaves a data size past the end; keep what is there.
            int available = (int)Math.Min(size, (uint)(wav.Length - pos));
            ReadOnlySpan<byte> body = wav.Slice(pos, available);
            if (id.SequenceEqual("fmt "u8))
            {
                // The bit depth read below occupies bytes 14 and 15, so 16 is the least that holds
                // every field.
                if (body.Length < 16)
                {
                    throw new InvalidDataException("The WAV format chunk is too short.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the 26. A shorter body keeps 0xFFFE and is
                // refused by the support check below.
                if (format == FormatExtensible && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }

            // Chunks are padded to an even length, and the pad byte is not in the size: a 5-byte
            // body advances 6. If the pad is missing at the end, pos passes the length by one and
            // the loop stops.
            pos += available + (available & 1);
        }

        if (!haveFormat || !haveData)
        {
            throw new InvalidDataException(haveFormat ? "The WAV file has no data chunk." : "The WAV file has no format chunk.");
        }

        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"The WAV file declares {channels} channels at {rate} Hz.");
        }

        int width = bits / 8;
        // This must precede the division below: it rules out a width of 0 and admits only the
        // pairs that ReadSample can convert.
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);
        if (!supported)
        {
            throw new InvalidDataException($"WAV format {format} with {bits} bits per sample is not supported.");
        }

        // Integer division keeps whole frames only. For 16-bit stereo a frame is 4 bytes, so 10
        // bytes of data give 2 frames, 4 samples, and the last 2 bytes are dropped.
        int frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = ReadSample(data.Slice(i * width, width), format, bits);
        }

        return (channels, rate, samples);
    }

    /// <summary>A 16-bit PCM WAV file of the clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Encode(clip.GetSamples(), clip.channels, clip.frequency);
    }

    /// <summary>
    /// Samples are written in the order given; channels and frequency only fill header fields.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        // Two bytes per sample; checked makes an overflowing product throw instead of wrapping to
        // a wrong size.
        int dataSize = checked(interleaved.Length * 2);
        byte[] file = new byte[44 + dataSize];
        Span<byte> span = file;
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes, so it is 44 - 8 plus the data: 4 samples
        // make 8 data bytes, a size of 44 and a file of 52 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Without the clamp, louder samples would not fit a short. Scaling is by 32767 while
            // decoding divides by 32768, so -1 is stored as -32767 and reads back slightly above
            // -1.
            float clamped = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], (short)MathF.Round(clamped * short.MaxValue));
        }

        return file;
    }

    /// <summary>
    /// Integer samples are divided by half their range; 8-bit ones are unsigned around 128, so 0
    /// gives -1 and 128 gives 0. For 24 bits, shifting left then right by 8 extends the sign: FF FF
    /// FF becomes -1, not 16777215. Float samples pass through unclamped, and the last arm serves
    /// 64-bit float.
    /// </summary>
    private static float ReadSample(ReadOnlySpan<byte> b, ushort format, ushort bits) => (format, bits) switch
    {
        (FormatPcm, 8) => (b[0] - 128) / 128f,
        (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
        (FormatPcm, 24) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
        (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(b),
        _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(b),
    };
}
