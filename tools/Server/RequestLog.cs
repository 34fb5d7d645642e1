using System.Collections.Concurrent;

namespace Orvix.Server;

/// <summary>The most recent requests, oldest first; bounded so a long benchmark does not grow it without end.</summary>
public sealed class RequestLog
{
    private const int Capacity = 1000;
    private readonly ConcurrentQueue<RequestRecord> records = new();

    public IReadOnlyList<RequestRecord> Entries => [.. records];

    public void Clear() => records.Clear();

    internal void Add(RequestRecord record)
    {
        records.Enqueue(record);
        while (records.Count > Capacity && records.TryDequeue(out _))
        {
        }
    }
}
