namespace Orvix.Server.Handlers;

/// <summary>What every handler of one server shares.</summary>
internal sealed class ServerState(ServerOptions options, string root, FaultTable faults, TrafficCounter traffic, BootEventStore bootEvents, RequestLog requests)
{
    public ServerOptions Options { get; } = options;

    /// <summary>The served tree's full path, ending with the directory separator.</summary>
    public string Root { get; } = root;

    public FaultTable Faults { get; } = faults;

    public TrafficCounter Traffic { get; } = traffic;

    public BootEventStore BootEvents { get; } = bootEvents;

    public RequestLog Requests { get; } = requests;

    public const string FaultItemKey = "orvix.fault";
}
