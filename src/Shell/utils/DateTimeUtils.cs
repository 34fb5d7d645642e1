namespace Runtime;

/// <summary>Unix-style time stamps.</summary>
public static class DateTimeUtils
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds from 1970-01-01 00:00 to the local wall-clock time, so it includes the UTC offset.</summary>
    public static long GetTimeStamp() => (long)Math.Round((DateTime.Now - Epoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Milliseconds since the Unix epoch, in UTC.</summary>
    public static long GetTimeStampMS() => (long)Math.Round((DateTime.UtcNow - EpochUtc).TotalMilliseconds, MidpointRounding.ToEven);
}
