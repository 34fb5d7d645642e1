namespace Orvix.Server.Handlers;

/// <summary>What every handler of one server shares.</summary>
internal sealed class ServerState(ServerOptions options, string root, FaultTable faults, TrafficCounter traffic, BootEventStore bootEvents, RequestLog requests,
    FailureLog failures)
{
    public ServerOptions Options { get; } = options;

    /// <summary>The served tree's full path, ending with the directory separator.</summary>
    public string Root { get; } = root;

    public FaultTable Faults { get; } = faults;

    public TrafficCounter Traffic { get; } = traffic;

    public BootEventStore BootEvents { get; } = bootEvents;

    public RequestLog Requests { get; } = requests;

    public FailureLog Failures { get; } = failures;

    /// <summary>Fault rules and the request log are in the chain: asked for, or needed by the control endpoint.</summary>
    public bool FaultsEnabled => Options.EnableFaults || Options.EnableControl;

    public const string FaultItemKey = "orvix.fault";
}
