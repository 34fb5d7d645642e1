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

    /// <summary>
    /// <paramref name="message"/> as a terminal or a log file may show it: control characters other than the line
    /// break and the tab are written as <c>\x1B</c>-style escapes. Log lines carry text from outside (a server's
    /// answer, a file's name), and raw escape sequences in it would drive the reader's terminal. A message with none
    /// is returned as it is.
    /// </summary>
    public static string Printable(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var start = 0;
        while (start < message.Length && !NeedsEscape(message[start]))
        {
            start++;
        }

        if (start == message.Length)
        {
            return message;
        }

        var text = new System.Text.StringBuilder(message.Length + 16);
        text.Append(message, 0, start);
        for (var i = start; i < message.Length; i++)
        {
            var c = message[i];
            if (NeedsEscape(c))
            {
                text.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static bool NeedsEscape(char c) => c is (< ' ' and not '\n' and not '\t') or (>= '\u007F' and <= '\u009F');

    /// <summary>Replaces every sink; tests use it to start from a known state.</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = [.. newSinks];
        }
    }
}
