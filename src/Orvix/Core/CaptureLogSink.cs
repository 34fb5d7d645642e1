/*
 * Collects log lines in a list guarded by one lock, so threads can write while another reads. The
 * query members work on the copy Entries returns, which later writes or Clear do not change.
 */
namespace Orvix;

/// <summary>Keeps every line in memory so a test can assert on the exact texts that were logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<(LogLevel Level, string Message)> entries = [];

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            entries.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public IReadOnlyList<string> Messages => [.. Entries.Select(e => e.Message)];

    /// <summary>
    /// Matches the whole text, case-sensitively and at any level; a substring is not enough.
    /// </summary>
    public bool Contains(string message) => Entries.Any(e => string.Equals(e.Message, message, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
