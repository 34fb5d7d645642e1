namespace Orvix.Server;

/// <summary>How a <see cref="ResourceServer"/> listens and what it serves.</summary>
public sealed class ServerOptions
{
    /// <summary>The server tree made by the packer: static files below it are served as they are.</summary>
    public required string Root { get; init; }

    /// <summary>Loopback unless told otherwise, so a developer's server is not reachable from the network by accident.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port; <see cref="ResourceServer.Port"/> tells which after start.</summary>
    public int Port { get; init; }

    /// <summary>A PKCS#12 (.pfx) certificate with its key; HTTPS when set.</summary>
    public string? CertificatePath { get; init; }

    public string? CertificatePassword { get; init; }

    /// <summary>Where boot events are appended as JSON lines; by default a file outside the served tree.</summary>
    public string? BootEventLogPath { get; init; }

    /// <summary>
    /// Puts the fault rules and the request log in the handler chain, for tests that break transfers on purpose
    /// or check what clients asked. Off, a served tree pays nothing for them.
    /// </summary>
    public bool EnableFaults { get; init; }

    /// <summary>Accepts fault switches over HTTP at "/_control/faults" (for a server running in another process); implies <see cref="EnableFaults"/>.</summary>
    public bool EnableControl { get; init; }

    /// <summary>Where a failed request is reported; null writes to the process's standard error.</summary>
    public Action<string>? FailureOutput { get; init; }

    /// <summary>
    /// Lets callers beyond loopback read the event list and use the control endpoint when they send it as
    /// "Authorization: Bearer TOKEN"; without it those two answer only on loopback.
    /// </summary>
    public string? AccessToken { get; init; }

    /// <summary>The boot-event log is rotated (the full file kept as ".1", replacing the one before) once it reaches this size.</summary>
    public long MaxBootEventLogBytes { get; init; } = 16L << 20;

    /// <summary>The largest request body accepted, in bytes; a boot event is a few dozen bytes.</summary>
    public int MaxBodyBytes { get; init; } = 16 * 1024;

    /// <summary>Room users whose connection the room service treats as weak (notices to their room, half their frames lost).</summary>
    public IReadOnlyList<string> WeakRoomUsers { get; init; } = [];

    /// <summary>
    /// How long a room uid stays with the phone that holds its sign-in key once no connection holds it; after that a
    /// phone without the key may take the uid (and gets a new key).
    /// </summary>
    public TimeSpan RoomKeyLapse { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>Where the room service writes refused sign-ins; the table log when unset.</summary>
    public Action<string>? RoomLog { get; init; }

    /// <summary>Where the friends' tables write their log lines (deals, refused moves, seats left); the standard output when unset.</summary>
    public Action<string>? TableLog { get; init; }

    /// <summary>How long a table's computer seat waits before its move, so that the friends can follow it.</summary>
    public TimeSpan TableComputerDelay { get; init; } = TimeSpan.FromSeconds(0.8);

    /// <summary>How long a friend has for a move; then the seat checks when it may and folds otherwise.</summary>
    public TimeSpan TableTurnTime { get; init; } = TimeSpan.FromSeconds(30);
}
