namespace Orvix.Server;

/// <summary>One request as the server received it: enough for a test to check what a client asked for.</summary>
public sealed record RequestRecord(string Method, string Path, string Protocol, string? Range, IReadOnlyDictionary<string, string> Headers);
