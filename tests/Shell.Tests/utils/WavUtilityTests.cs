/*
 * Checks WavUtility in both directions against Python's wave module, so an error shared by its
 * writer and reader cannot hide. Tone makes the clips that are written, and Python either reports
 * what it reads from the bytes or produces a file for ToAudioClip. The last test covers saving to
 * disk, including directory names that must be refused.
 */
using System.Text;
using Orvix;
using Orvix.Assets;
using Runtime;
using Shell.Tests.App;
using Shell.Tests.Utils;

namespace Shell.Tests.utils;

/// <summary>WAV bytes and files to and from clips, checked against Python's wave module.</summary>
public sealed class WavUtilityTests : ShellEngineTestBase
{
    /// <summary>
    /// Samples are interleaved and the sine runs over the whole array, so left and right differ
    /// within a frame and swapped channels would show.
    /// </summary>
    private static AudioClip Tone(int frames, int channels)
    {
        var clip = AudioClip.Create("tone", frames, channels, 8000);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        }

        clip.SetData(samples, 0);
        return clip;
    }

    [Fact]
    public void A_clip_written_as_wav_reads_back_in_python_with_its_format_and_samples()
    {
        var clip = Tone(400, 2);
        var bytes = WavUtility.FromAudioClip(clip);
        // A stereo 16-bit frame takes 4 bytes, so the slice 4 to 8 is the second frame, which
        // holds samples 2 and 3 of the array.
        var report = Encoding.ASCII.GetString(ExternalTool.Run("python3", ["-c", """
            import sys, wave, io, struct
            w = wave.open(io.BytesIO(sys.stdin.buffer.read()))
            frames = w.readframes(w.getnframes())
            first = struct.unpack('<hh', frames[4:8])
            print(w.getnchannels(), w.getframerate(), w.getsampwidth(), w.getnframes(), first[0], first[1])
            """], bytes)).Trim();
        // Writing scales by 32767 and rounds: sample 2 is sin(0.1) * 0.5 * 32767, about 1635.6, so
        // 1636 is expected.
        var expected = string.Join(' ', 2, 8000, 2, 400, (int)MathF.Round(MathF.Sin(2 * 0.05f) * 0.5f * short.MaxValue), (int)MathF.Round(MathF.Sin(3 * 0.05f) * 0.5f * short.MaxValue));
        Assert.Equal(expected, report);
        Assert.Equal(16, WavUtility.BitDepth(clip));
    }

    [Fact]
    public void A_wav_written_by_python_becomes_a_clip_from_the_offset_given()
    {
        var wav = ExternalTool.Run("python3", ["-c", """
            import sys, wave, io, struct
            b = io.BytesIO()
            w = wave.open(b, 'wb')
            w.setnchannels(1); w.setsampwidth(2); w.setframerate(22050)
            w.writeframes(struct.pack('<5h', 0, 16384, -16384, 32767, -32768))
            w.close()
            sys.stdout.buffer.write(b.getvalue())
            """]);
        // The offset counts samples, not bytes: 2 skips 0 and 16384 and leaves three of the five.
        var clip = WavUtility.ToAudioClip(wav, 2, "voice");
        Assert.Equal(("voice", 3, 1, 22050), (clip.name, clip.samples, clip.channels, clip.frequency));
        // Reading divides by 32768, so -32768 becomes exactly -1 and 32767 stays just below 1.
        Assert.Equal([-0.5f, 32767f / 32768f, -1f], clip.GetSamples().ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => WavUtility.ToAudioClip(wav, 6));
        // The text has the RIFF and WAVE marks but no usable chunks after them.
        Assert.Throws<InvalidDataException>(() => WavUtility.ToAudioClip(Encoding.ASCII.GetBytes("RIFF....WAVEjunk"), 0, "junk"));
    }

    [Fact]
    public void Saving_writes_under_the_persistent_folder_only()
    {
        var clip = Tone(100, 1);
        var bytes = WavUtility.FromAudioClip(clip, out var path, saveAsFile: true, dirname: "recordings/today");
        Assert.StartsWith(Path.Combine(Application.persistentDataPath, "recordings", "today"), path, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The overload that loads from disk is given a path relative to the persistent folder, so
        // the saved absolute path is converted first.
        Assert.Equal(100, WavUtility.ToAudioClip(Path.GetRelativePath(Application.persistentDataPath, path)).samples);

        WavUtility.FromAudioClip(clip, out var none, saveAsFile: false);
        Assert.Equal(string.Empty, none);
        // The third name starts inside the folder but climbs out, since a/../../b resolves to
        // ../b; checking just the first segment would miss it.
        foreach (var bad in new[] { "../outside", "/tmp/elsewhere", "a/../../b", "" })
        {
            Assert.Throws<ArgumentException>(() => WavUtility.FromAudioClip(clip, out _, true, bad));
        }
    }
}
