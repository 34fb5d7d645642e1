namespace Orvix.Server;

/// <summary>Requests that failed inside the server: how many, and each written to the server's error output.</summary>
public sealed class FailureLog(Action<string> write)
{
    private long count;

    public long Count => Interlocked.Read(ref count);

    internal void Report(string message)
    {
        Interlocked.Increment(ref count);
        try
        {
            write("orvix-server: " + message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The failure is counted; an error output that cannot be written must not fail the answer as well.
        }
    }
}
