/*
 * Builds and runs a Kestrel server over one folder, with middleware handlers that share a
 * ServerState. StartAsync checks the folder, creates the shared objects and services, registers
 * the handlers and starts listening; only then does it construct the instance, because the base
 * address needs the port actually bound. A request travels through the handlers in registration
 * order until one answers it, and falls to a 404 at the end. The properties expose the same live
 * objects the handlers use. The owner ends the server with DisposeAsync, which also releases the
 * table service.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvix.Server.Handlers;

namespace Orvix.Server;

/// <summary>
/// The resource server: the tree's static files (remote configuration at "/version", update packs with byte ranges)
/// and the boot-event endpoint, on Kestrel. Runs as the <c>orvix-server</c> command or inside another process.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServerState state;

    /// <summary>
    /// Private so that StartAsync is the one way in: an instance holds an app that has already
    /// started.
    /// </summary>
    private ResourceServer(WebApplication app, ServerState state, Uri baseUri, Rooms.RoomService rooms, Tables.TableService tables)
    {
        this.app = app;
        this.state = state;
        BaseUri = baseUri;
        Rooms = rooms;
        Tables = tables;
    }

    /// <summary>The room service on "/rooms" (WebSocket).</summary>
    public Rooms.RoomService Rooms { get; }

    /// <summary>The friends' rooms' card tables on "/tables" (WebSocket).</summary>
    public Tables.TableService Tables { get; }

    /// <summary>Fault rules by route, switchable while the server runs; only with <see cref="ServerOptions.EnableFaults"/>.</summary>
    public FaultTable Faults => state.FaultsEnabled ? state.Faults : throw FaultsOff();

    public TrafficCounter Traffic => state.Traffic;

    public BootEventStore BootEvents => state.BootEvents;

    /// <summary>What clients asked for (range, protocol, headers); only with <see cref="ServerOptions.EnableFaults"/>.</summary>
    public RequestLog Requests => state.FaultsEnabled ? state.Requests : throw FaultsOff();

    /// <summary>Requests that failed inside the server and were answered 500.</summary>
    public FailureLog Failures => state.Failures;

    public Uri BaseUri { get; }

    /// <summary>The base URL without a trailing slash, as the configuration's server entries are written.</summary>
    public string BaseUrl => BaseUri.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// The port really bound, which differs from ServerOptions.Port when that is 0 and the system
    /// picks one.
    /// </summary>
    public int Port => BaseUri.Port;

    /// <summary>
    /// Throws for null options, a root that is not an existing directory, or a host ListenAddress
    /// cannot read. The caller owns the returned server and must dispose it.
    /// </summary>
    public static async Task<ResourceServer> StartAsync(ServerOptions options, X509Certificate2? certificate = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException(File.Exists(root)
                ? $"The server tree \"{root}\" is a file; it must be the folder orvix-pack wrote."
                : $"The server tree \"{root}\" does not exist.");
        }

        // ServerState.Root promises the trailing separator.
        root = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        // A certificate passed in wins over the configured path. With neither it stays null, and
        // the listener and the base address both use plain HTTP.
        certificate ??= options.CertificatePath is { } certPath
            ? X509CertificateLoader.LoadPkcs12FromFile(certPath, options.CertificatePassword)
            : null;
        // The default lies inside the served tree, but in a dot folder, which StaticFileHandler
        // refuses to serve.
        var eventsPath = options.BootEventLogPath ?? Path.Combine(root, ".data", "boot-events.jsonl");
        var failures = new FailureLog(options.FailureOutput ?? Console.Error.WriteLine);
        var state = new ServerState(options, root, new FaultTable(), new TrafficCounter(), new BootEventStore(eventsPath, options.MaxBootEventLogBytes), new RequestLog(), failures);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        // A stalled test transfer must not hold a stopping server for long.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            var address = ListenAddress(options.Host);
            kestrel.Listen(address, options.Port, listen =>
            {
                if (certificate is not null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        var app = builder.Build();
        var failure = new FailureHandler(state);
        var guard = new PathGuard();
        var bootEvents = new BootEventHandler(state);
        var files = new StaticFileHandler(state);
        var rooms = new Rooms.RoomService(options.WeakRoomUsers, options.RoomKeyLapse, options.RoomLog ?? options.TableLog ?? Console.Out.WriteLine);
        var roomHandler = new WebSocketHandler(Orvix.Server.Rooms.RoomService.Path, "room service", rooms.RunAsync);
        // The table service takes the room service, so the rooms must be created first; both
        // endpoints then work with the same RoomService instance.
        var tables = new Tables.TableService(rooms, new Tables.TableOptions(options.TableLog ?? Console.Out.WriteLine, options.TableComputerDelay, options.TableTurnTime));
        var tableHandler = new WebSocketHandler(Orvix.Server.Tables.TableService.Path, "table service", tables.RunAsync);
        // Registration order is request order. The failure handler comes first so that it wraps
        // everything after it, and the path guard next so that a refused target reaches no other
        // handler.
        app.Use((context, next) => failure.InvokeAsync(context, () => next(context)));
        app.Use((context, next) => guard.InvokeAsync(context, () => next(context)));
        // Must come before the two WebSocket handlers: without this middleware IsWebSocketRequest
        // is false and they would answer 400 to every upgrade.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        app.Use((context, next) => roomHandler.InvokeAsync(context, () => next(context)));
        app.Use((context, next) => tableHandler.InvokeAsync(context, () => next(context)));
        // Placed ahead of the fault handler, so a request answered here never meets the fault
        // rules.
        if (options.EnableControl)
        {
            var control = new ControlHandler(state);
            app.Use((context, next) => control.InvokeAsync(context, () => next(context)));
        }

        // Also true when just EnableControl is set. It must precede the file handler, which looks
        // up the request's fault rule while preparing its response.
        if (state.FaultsEnabled)
        {
            var faults = new FaultHandler(state);
            app.Use((context, next) => faults.InvokeAsync(context, () => next(context)));
        }

        app.Use((context, next) => bootEvents.InvokeAsync(context, () => next(context)));
        app.Use((context, next) => files.InvokeAsync(context, () => next(context)));
        // Reached when no handler took the request, for instance when StaticFileHandler resolved
        // no file.
        app.Run(context => Answer.Text(context, StatusCodes.Status404NotFound, "not found"));

        await app.StartAsync(cancellationToken);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound).Port;
        var scheme = certificate is null ? "http" : "https";
        return new ResourceServer(app, state, new Uri($"{scheme}://{UrlHost(ListenAddress(options.Host))}:{port}/"), rooms, tables);
    }

    /// <summary>
    /// Stops the host but releases nothing; DisposeAsync is still needed afterwards.
    /// </summary>
    public Task StopAsync() => app.StopAsync();

    private static InvalidOperationException FaultsOff() =>
        new("Fault injection is off on this server; start it with ServerOptions.EnableFaults.");

    /// <summary>Runs until the token is cancelled (the command line's Ctrl+C).</summary>
    public Task WaitForShutdownAsync(CancellationToken token) => app.WaitForShutdownAsync(token);

    /// <summary>
    /// The app is stopped first, within the two-second shutdown limit, so that requests can end
    /// before the table service they use is disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Tables.Dispose();
    }

    // An any-address listener is reached over loopback from this machine.
    private static string UrlHost(IPAddress ip)
    {
        if (ip.Equals(IPAddress.Any))
        {
            return "127.0.0.1";
        }

        if (ip.Equals(IPAddress.IPv6Any))
        {
            return "[::1]";
        }

        // An IPv6 address needs brackets in a URL, or its colons would run into the port:
        // "fe80::1" becomes "[fe80::1]".
        return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
    }

    /// <summary>The address a host option names: an IP address, "localhost" or "*" (every address).</summary>
    public static IPAddress ListenAddress(string host)
    {
        // Means IPv4 loopback alone; a client that connects to ::1 will not reach this listener.
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return IPAddress.Loopback;
        }

        if (string.Equals(host, "*", StringComparison.Ordinal))
        {
            // Covers IPv4 addresses; to listen on IPv6 the host must be given as "::".
            return IPAddress.Any;
        }

        // Names are not looked up, so a DNS host name ends in the exception.
        return IPAddress.TryParse(host, out var ip)
            ? ip
            : throw new ArgumentException($"--host must be an IP address, \"localhost\" or \"*\", not \"{host}\".");
    }
}
