using System.Collections.Concurrent;

namespace Orvix.Server;

/// <summary>Body bytes the server has written, in total and per request path, so tests can prove what a resume cost.</summary>
public sealed class TrafficCounter
{
    private readonly ConcurrentDictionary<string, long> perPath = new(StringComparer.Ordinal);
    private long total;
    private long requests;

    public long TotalBytesSent => Interlocked.Read(ref total);

    public long Requests => Interlocked.Read(ref requests);

    public long BytesSent(string path) => perPath.TryGetValue(path, out var bytes) ? bytes : 0;

    public void Reset()
    {
        perPath.Clear();
        Interlocked.Exchange(ref total, 0);
        Interlocked.Exchange(ref requests, 0);
    }

    internal void CountRequest() => Interlocked.Increment(ref requests);

    internal void Add(string path, long bytes)
    {
        Interlocked.Add(ref total, bytes);
        perPath.AddOrUpdate(path, bytes, (_, old) => old + bytes);
    }
}
