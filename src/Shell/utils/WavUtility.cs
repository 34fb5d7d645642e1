using Orvix;
using Orvix.Assets;

namespace Runtime;

/// <summary>
/// WAV files and sound clips for the scripts, on the engine's WAV codec: decodes PCM (8 to 32 bits) and float WAV,
/// writes 16-bit PCM. Files written go under the persistent data folder only.
/// </summary>
public static class WavUtility
{
    /// <summary>The bits per sample <see cref="FromAudioClip(AudioClip)"/> writes.</summary>
    public const ushort WrittenBitDepth = 16;

    /// <summary>A clip from WAV bytes, starting <paramref name="offsetSamples"/> sample frames in.</summary>
    public static AudioClip ToAudioClip(byte[] fileBytes, int offsetSamples = 0, string name = "wav")
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var (channels, frequency, samples) = WavCodec.DecodeSamples(fileBytes);
        var skip = (long)offsetSamples * channels;
        if (skip > samples.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, $"The WAV data holds {samples.Length / channels} sample frames.");
        }

        var kept = skip == 0 ? samples : samples[(int)skip..];
        var clip = AudioClip.Create(name ?? "wav", kept.Length / channels, channels, frequency);
        clip.SetData(kept, 0);
        return clip;
    }

    /// <summary>A clip from a WAV file; a relative path is read from the persistent data folder.</summary>
    public static AudioClip ToAudioClip(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var path = Path.IsPathRooted(filePath) ? filePath : Path.Combine(Application.persistentDataPath, filePath);
        return ToAudioClip(File.ReadAllBytes(path), 0, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] FromAudioClip(AudioClip audioClip) => WavCodec.Encode(audioClip ?? throw new ArgumentNullException(nameof(audioClip)));

    /// <summary>
    /// The clip as WAV bytes, also saved (when <paramref name="saveAsFile"/>) as "&lt;clip name&gt;_&lt;time&gt;.wav" in the
    /// folder <paramref name="dirname"/> of the persistent data folder; <paramref name="filepath"/> is where, or empty.
    /// </summary>
    public static byte[] FromAudioClip(AudioClip audioClip, out string filepath, bool saveAsFile = true, string dirname = "recordings")
    {
        var bytes = FromAudioClip(audioClip);
        filepath = string.Empty;
        if (!saveAsFile)
        {
            return bytes;
        }

        var folder = SafeFolder(dirname);
        Directory.CreateDirectory(folder);
        var stem = string.Concat((string.IsNullOrEmpty(audioClip.name) ? "clip" : audioClip.name).Select(c => Path.GetInvalidFileNameChars().Contains(c) ? '_' : c));
        var path = Path.Combine(folder, stem + "_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", System.Globalization.CultureInfo.InvariantCulture) + ".wav");
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        filepath = path;
        return bytes;
    }

    /// <summary>The bits per sample a clip is written with.</summary>
    public static ushort BitDepth(AudioClip audioClip)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        return WrittenBitDepth;
    }

    private static string SafeFolder(string dirname)
    {
        var root = Path.GetFullPath(Application.persistentDataPath);
        if (string.IsNullOrWhiteSpace(dirname) || Path.IsPathRooted(dirname) || dirname.Split('/', '\\').Any(part => part == ".."))
        {
            throw new ArgumentException($"\"{dirname}\" is not a folder inside the persistent data folder.", nameof(dirname));
        }

        return Path.Combine(root, dirname);
    }
}
