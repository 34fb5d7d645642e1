namespace Orvix.LuaRun;

/// <summary>The engine log on standard error, counting errors; the unwinding of os.exit is not an error.</summary>
internal sealed class RunnerLogSink(TextWriter stderr, string exitSentinel) : ILogSink
{
    private int errors;

    public int Errors => Volatile.Read(ref errors);

    public void Write(LogLevel level, string message)
    {
        if (message.Contains(exitSentinel, StringComparison.Ordinal))
        {
            return;
        }

        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref errors);
        }

        lock (stderr)
        {
            stderr.WriteLine("[" + level.ToString().ToLowerInvariant() + "] " + Log.Printable(message));
        }
    }
}
