namespace Orvix;

/// <summary>Receives every log line that passes the switch. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
