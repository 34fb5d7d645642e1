namespace Orvix;

/// <summary>
/// The engine log. Messages are passed to every sink as they are: colour markup such as "&lt;color=green&gt;" stays in
/// the text, because the game's own log texts carry it and a sink decides whether to show it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    /// <summary>Off in production builds of the game: nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }

        // Copy-on-write array: writers never take the lock, so logging from worker threads stays cheap.
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            // Logging never fails the caller: a sink that breaks (a full disk) is skipped, the others still write.
            try
            {
                sink.Write(level, message);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or InvalidOperationException)
            {
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            var index = Array.IndexOf(sinks, sink);
            if (index < 0)
            {
                return false;
            }

            sinks = [.. sinks[..index], .. sinks[(index + 1)..]];
            return true;
        }
    }

    /// <summary>Replaces every sink; tests use it to start from a known state.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = [.. newSinks];
        }
    }
}
