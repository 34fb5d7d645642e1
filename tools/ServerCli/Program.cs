/*
 * Starts the server from the command line and keeps it running until it is told to stop.
 * ParseArguments turns the arguments into ServerOptions, reading secret files through ReadSecret
 * as it goes, and reports bad input as an ArgumentException that Main prints. Main then loads the
 * certificate if one is named, starts ResourceServer with both and waits for Ctrl+C or the
 * server's own shutdown.
 */
using System.Globalization;

namespace Orvix.Server;

/// <summary>orvix-server: serves a server tree (remote configuration, update packs) and the boot-event endpoint.</summary>
public static class ServerProgram
{
    /// <summary>
    /// Nothing ties this text to the switch in ParseArguments, so a new option, the default host or
    /// the 16-character minimum must be changed in both places.
    /// </summary>
    public const string Usage = """
        orvix-server: serves a server tree written by orvix-pack (the remote configuration "version" and the
        update packs under Packs/Upgrade/<platform>/, with byte ranges), the boot-event endpoint and the room
        service (a WebSocket on /rooms: rooms, their users and streams, relayed I420 video).

        Usage: orvix-server --root DIR --port N [options]

          --root DIR           the server tree to serve
          --port N             the port to listen on (0 picks a free one, printed at start)
          --host ADDR          the address to listen on (default 127.0.0.1; another one is reachable beyond
                               this machine)
          --cert FILE.pfx      serve HTTPS with this certificate
          --cert-password-file FILE
                               the certificate's password, read from FILE so that it never shows in
                               a process list
          --events FILE        where received boot events are appended (JSON lines)
          --control            offer the fault-rule control endpoint (for tests)
          --token-file FILE    the access token (16 characters or more) the event list and the control
                               endpoint ask of callers beyond loopback
          --room-weak UID      treat room user UID's connection as weak (its room hears of it, half its
                               frames are lost); repeatable
          -h, --help           show this text
        """;

    /// <summary>
    /// Returns 0 after help or an ordinary stop, 2 when the arguments or the certificate are wrong,
    /// and 1 when the server cannot start with valid ones.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Looked for before parsing, so help appears even beside wrong or incomplete options. It
        // matches at any position, so "--root -h" prints the help too.
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }

        ServerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("orvix-server: " + e.Message);
            Console.Error.WriteLine("See orvix-server --help for every option.");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once; cancelling the token instead
            // lets the wait below finish and the server be disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
        if (options.CertificatePath is { } certPath)
        {
            try
            {
                // The password is null when no password file was named, which suits a certificate
                // stored without one.
                certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(certPath, options.CertificatePassword);
            }
            catch (System.Security.Cryptography.CryptographicException e)
            {
                Console.Error.WriteLine($"orvix-server: --cert {certPath} is not a PKCS#12 (.pfx) certificate that the password opens: {e.Message}");
                return 2;
            }
        }

        // A using variable cannot be assigned later, so the certificate loaded above gets its
        // owner here. It is declared before the server block and therefore disposed after the
        // server has stopped using it; null is fine.
        using var ownedCertificate = certificate;
        ResourceServer server;
        try
        {
            server = await ResourceServer.StartAsync(options, certificate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
            or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("orvix-server: cannot serve " + options.Root + " on port "
                + options.Port.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return 1;
        }

        await using (server)
        {
            // BaseUrl comes from the started server, so with --port 0 this line is where the
            // caller learns the port.
            Console.WriteLine($"orvix-server: serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}");
            await server.WaitForShutdownAsync(stop.Token);
        }

        return 0;
    }

    /// <summary>
    /// Walks the list once. An option given twice keeps its last value, except --room-weak, which
    /// collects them. The two required options are checked only at the end, so their order does not
    /// matter.
    /// </summary>
    public static ServerOptions ParseArguments(IReadOnlyList<string> args)
    {
        string? root = null;
        string host = "127.0.0.1";
        // Nullable so that a missing --port can be told from --port 0, which is a valid choice.
        int? port = null;
        string? cert = null;
        string? certPassword = null;
        string? events = null;
        var control = false;
        string? token = null;
        var weak = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i on to the value, and the loop's own step then passes it: for "--port 8080"
            // at 0 and 1, i becomes 1 and the loop goes on at 2. With no value left i stays put,
            // so the message names the option. The next argument is taken whatever it looks like:
            // "--root --port" makes "--port" the root.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--root":
                    root = Value();
                    break;
                case "--port":
                    var text = Value();
                    // NumberStyles.None takes digits alone, so "-1", "+80" and " 80" fail to parse
                    // and only the upper bound is left to test. 65535 passes; 70000 parses but is
                    // refused.
                    port = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                        ? p
                        : throw new ArgumentException($"--port must be a number from 0 to 65535, not \"{text}\".");
                    break;
                case "--host":
                    host = Value();
                    // The result is dropped: the call only puts the host through the server's own
                    // address parsing now, while an ArgumentException still counts as a usage
                    // error.
                    _ = ResourceServer.ListenAddress(host);
                    break;
                case "--cert":
                    cert = Value();
                    // Also false for a folder. Checking here names the option at fault and ends
                    // before anything is started.
                    if (!File.Exists(cert))
                    {
                        throw new ArgumentException($"--cert: there is no file \"{cert}\".");
                    }

                    break;
                case "--cert-password-file":
                    // Unlike the token, the password is not trimmed of spaces, since they may
                    // belong to it.
                    certPassword = ReadSecret("--cert-password-file", Value());
                    break;
                case "--events":
                    events = Value();
                    break;
                case "--control":
                    control = true;
                    break;
                case "--room-weak":
                    weak.Add(Value());
                    break;
                case "--token-file":
                    // Read from a file so the token never shows in a process list.
                    token = ReadSecret("--token-file", Value()).Trim();
                    // Counted after trimming, so spaces around a short token do not help it reach
                    // 16.
                    if (token.Length < 16)
                    {
                        throw new ArgumentException("the access token must be at least 16 characters.");
                    }

                    break;
                default:
                    // A stray argument without dashes ends here as well, since option values have
                    // already been stepped over by Value.
                    throw new ArgumentException($"unknown option \"{args[i]}\".");
            }
        }

        // Root is checked before Port, so when both are missing only --root is reported. Options
        // that were not given stay null, false or an empty list.
        return new ServerOptions
        {
            Root = root ?? throw new ArgumentException("--root is required."),
            Port = port ?? throw new ArgumentException("--port is required."),
            Host = host,
            CertificatePath = cert,
            CertificatePassword = certPassword,
            BootEventLogPath = events,
            EnableControl = control,
            AccessToken = token,
            WeakRoomUsers = weak,
        };
    }

    /// <summary>
    /// Turns each expected failure into an ArgumentException that names the option and the path, so
    /// Main reports it like any other bad argument. An empty file gives an empty secret. Only line
    /// breaks at the end go: "abc " with a final line break keeps its space.
    /// </summary>
    private static string ReadSecret(string option, string path)
    {
        // Reading a folder fails as "access denied", which sends the reader to the permissions instead.
        if (Directory.Exists(path))
        {
            throw new ArgumentException($"{option} {path}: that is a folder; the option names the file that holds the secret");
        }

        try
        {
            // An editor's final line break is not part of the secret.
            return File.ReadAllText(path).TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {e.Message}", e);
        }
    }
}
