using System.Globalization;

namespace Runtime;

/// <summary>Bytes downloaded since the last read, shown to the player as a speed text.</summary>
public class NetSpeed : Pattern.Singleton<NetSpeed>
{
    private long downloadedDataSize;

    private NetSpeed()
    {
    }

    public ulong DownloadedDataSize => (ulong)Interlocked.Read(ref downloadedDataSize);

    public void AddDownloadSize(ulong bytes) => Interlocked.Add(ref downloadedDataSize, (long)bytes);

    /// <summary>The count as "1.50Mb" or "512.00Kb"; reading it starts the count again from 0.</summary>
    public string Speed
    {
        get
        {
            var count = (ulong)Interlocked.Exchange(ref downloadedDataSize, 0);
            var kb = count * 0.0009765625f;
            var mb = kb * 0.0009765625f;
            // Invariant digits: the text goes into logs and screenshots that are compared across machines.
            return mb >= 1f
                ? string.Format(CultureInfo.InvariantCulture, "{0:N2}Mb", mb)
                : string.Format(CultureInfo.InvariantCulture, "{0:N2}Kb", kb);
        }
    }
}
