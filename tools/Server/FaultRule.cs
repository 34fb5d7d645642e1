namespace Orvix.Server;

/// <summary>
/// One misbehaviour applied to the responses of a route, for tests of clients against broken servers. Every field is
/// optional; several may be combined (a throttled response that then drops, for example).
/// </summary>
public sealed record FaultRule
{
    /// <summary>Body bytes per second; the transfer is paced to this rate.</summary>
    public long? ThrottleBytesPerSecond { get; init; }

    /// <summary>After this many body bytes the server stops sending but keeps the connection open.</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>After this many body bytes the server aborts the connection.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Answers every request with this status and a short text body instead of the real answer.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Sends a body of the right length whose bytes are not the file's.</summary>
    public bool WrongBody { get; init; }

    /// <summary>Sends the body without a Content-Length (chunked), as some proxies do.</summary>
    public bool NoContentLength { get; init; }

    /// <summary>How many requests the rule applies to before it switches itself off; null for all of them.</summary>
    public int? Times { get; init; }
}
