/*
 * Appends UTC-stamped log lines to one file, held open from construction until Dispose, with a
 * lock so threads can share the writer.
 */
using System.Text;

namespace Orvix;

/// <summary>Appends lines to a UTF-8 file, flushed per line so a crash keeps everything written before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // ReadWrite sharing lets others open the log while it grows; UTF8Encoding(false) writes no
        // byte order mark.
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string message)
    {
        // Taken before the lock, so lines from competing threads can land slightly out of time
        // order.
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        lock (gate)
        {
            writer.WriteLine($"{stamp} {level} {Log.Printable(message)}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
