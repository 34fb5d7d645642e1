namespace Orvix.Net;

/// <summary>
/// A byte budget that refills at a fixed rate up to a burst. A taker may overdraw it: the answer is how long to wait
/// before the bytes taken are due, so several connections sharing one bucket share its rate in the order they asked.
/// Time is passed in, so the arithmetic can be checked on a fixed clock.
/// </summary>
public sealed class TokenBucket
{
    private readonly Lock gate = new();
    private double tokens;
    private TimeSpan last;
    private bool started;

    public TokenBucket(double bytesPerSecond, double burstBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegative(burstBytes);
        BytesPerSecond = bytesPerSecond;
        BurstBytes = burstBytes;
    }

    public double BytesPerSecond { get; }

    public double BurstBytes { get; }

    /// <summary>Takes <paramref name="bytes"/> at <paramref name="now"/>; returns how long the caller must wait before using them.</summary>
    public TimeSpan Take(long bytes, TimeSpan now)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (gate)
        {
            if (!started)
            {
                tokens = BurstBytes;
                last = now;
                started = true;
            }
            else if (now > last)
            {
                tokens = Math.Min(BurstBytes, tokens + ((now - last).TotalSeconds * BytesPerSecond));
                last = now;
            }

            tokens -= bytes;
            return tokens >= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(-tokens / BytesPerSecond);
        }
    }
}
