/*
 * Checks WAV decoding and encoding, Ogg Vorbis decoding of damaged input, and the sample access of
 * AudioClip. The WAV decoding tests build their input in memory with Wav, while the tone and Ogg
 * data come from BundleTestData. Bad input is expected to surface as InvalidDataException, and
 * Assert.Throws accepts that exact type and no subclass.
 */
using System.Buffers.Binary;
using Orvix.Assets;
using Orvix.Tests.Core;

namespace Orvix.Tests.Assets;

public sealed class AudioCodecTests : EngineTestBase
{
    /// <summary>
    /// Builds a 44-byte header followed by the data. The byte rate at 28 and the block align at 32
    /// stay zero, so the decoder has to work from format, channels and bits.
    /// </summary>
    private static byte[] Wav(ushort format, ushort bits, int channels, byte[] data)
    {
        byte[] file = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), 8000);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(34), bits);
        "data"u8.CopyTo(file.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data.Length);
        data.CopyTo(file, 44);
        return file;
    }

    /// <summary>
    /// Expected values are exact in float, so they are compared without tolerance. Eight-bit
    /// samples are unsigned around 128: 255 gives (255 - 128) / 128. Wider integers are signed:
    /// 24-bit 0x400000 / 0x800000 gives 0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Formats() => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F], [-1f, 32767 / 32768f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 32, [0x00, 0x00, 0x00, 0xC0], [-0.5f] },
        { 3, 32, [0x00, 0x00, 0x40, 0x3F], [0.75f] },
        { 3, 64, [0, 0, 0, 0, 0, 0, 0xE0, 0xBF], [-0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_sample_formats_decode(ushort format, ushort bits, byte[] data, float[] expected)
    {
        AudioClip clip = WavCodec.Decode(Wav(format, bits, 1, data), "s");

        Assert.Equal(expected, clip.GetSamples().ToArray());
        Assert.Equal((expected.Length, 8000, "s"), (clip.samples, clip.frequency, clip.name));
    }

    /// <summary>
    /// The last two rows have a RIFF/WAVE start but no format chunk; the third goes straight to a
    /// two-byte data chunk.
    /// </summary>
    [Theory]
    [InlineData("not a wav at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0")]
    public void Malformed_wav_is_invalid_data(string text)
    {
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode(System.Text.Encoding.Latin1.GetBytes(text)));
    }

    [Fact]
    public void Unsupported_and_empty_formats_are_invalid_data()
    {
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode(Wav(2, 4, 1, [1, 2])));
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode(Wav(1, 16, 0, [1, 2])));
    }

    [Fact]
    public void Encode_then_decode_keeps_the_clip()
    {
        AudioClip clip = AudioClip.Create("tone", 50, 2, 44100);
        float[] tone = BundleTestData.Tone(50, 2);
        Assert.True(clip.SetData(tone, 0));

        AudioClip back = WavCodec.Decode(WavCodec.Encode(clip));

        Assert.Equal((50, 2, 44100), (back.samples, back.channels, back.frequency));
        // Allows for rounding to integer samples; one 16-bit step is about 3e-5.
        Assert.Equal(tone, back.GetSamples().ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void GetData_wraps_like_a_loop_and_SetData_drops_what_does_not_fit()
    {
        AudioClip clip = AudioClip.Create("c", 4, 1, 8000);
        // Starting at 1, three of the five values fit, leaving 0, 1, 2, 3. Reading six from 2 then
        // wraps to 2, 3, 0, 1, 2, 3.
        clip.SetData([1f, 2f, 3f, 4f, 5f], 1);
        float[] read = new float[6];

        Assert.True(clip.GetData(read, 2));

        Assert.Equal([2f, 3f, 0f, 1f, 2f, 3f], read);
        // A start offset equal to the length is already out of range.
        Assert.False(clip.GetData(read, 4));
        Assert.False(clip.SetData(read, 5));
    }

    [Fact]
    public void Damaged_ogg_is_invalid_data()
    {
        byte[] ogg = BundleTestData.Ogg();
        ogg.AsSpan(100, 200).Fill(0x55);

        // The cut ends before the overwritten range at 100, so this is pure truncation.
        Assert.Throws<InvalidDataException>(() => OggVorbisCodec.Decode(ogg[..60]));
        var damaged = Record.Exception(() => OggVorbisCodec.Decode(ogg));
        // A decoder may get past the damaged bytes, so success is accepted, but no other exception
        // type is.
        Assert.True(damaged is null or InvalidDataException, damaged?.ToString());
    }
}
