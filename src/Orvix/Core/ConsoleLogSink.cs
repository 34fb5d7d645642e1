/*
 * Prints log messages to the console behind a level prefix, errors to standard error and other
 * levels to standard output.
 */
namespace Orvix;

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>
    /// Static, so separate sinks share one lock.
    /// </summary>
    private static readonly object Gate = new();

    public void Write(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };

        // Lines from several threads must not interleave mid-line.
        lock (Gate)
        {
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(prefix + Log.Printable(message));
        }
    }
}
