namespace Orvix.Assets;

/// <summary>
/// A sound held as 32-bit float samples in [-1, 1], channels interleaved. Made by decoding WAV or Ogg Vorbis bytes,
/// or empty by <see cref="Create"/> and filled with <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] data;

    private AudioClip(string clipName, int lengthSamples, int channels, int frequency, float[] data)
    {
        name = clipName;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
    }

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }

    public int channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float length => frequency == 0 ? 0f : (float)samples / frequency;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        return new AudioClip(name, lengthSamples, channels, frequency, new float[checked(lengthSamples * channels)]);
    }

    /// <summary>Wraps already decoded interleaved samples without copying them.</summary>
    internal static AudioClip FromSamples(string name, int channels, int frequency, float[] interleaved) =>
        new(name, interleaved.Length / channels, channels, frequency, interleaved);

    /// <summary>Copies samples into <paramref name="buffer"/> from frame <paramref name="offsetSamples"/>, wrapping at the end as a looping clip would.</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (IsDestroyed || data.Length == 0 || offsetSamples < 0 || offsetSamples >= Math.Max(samples, 1))
        {
            return false;
        }

        int start = offsetSamples * channels;
        for (int copied = 0; copied < buffer.Length;)
        {
            int run = Math.Min(buffer.Length - copied, data.Length - start);
            Array.Copy(data, start, buffer, copied, run);
            copied += run;
            start = 0;
        }

        return true;
    }

    /// <summary>Overwrites samples from frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (IsDestroyed || offsetSamples < 0 || offsetSamples > samples)
        {
            return false;
        }

        int start = offsetSamples * channels;
        Array.Copy(buffer, 0, data, start, Math.Min(buffer.Length, data.Length - start));
        return true;
    }

    /// <summary>The samples themselves, for a player that streams them to the device.</summary>
    public ReadOnlySpan<float> GetSamples() => data;
}
