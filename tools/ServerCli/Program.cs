using System.Globalization;

namespace Orvix.Server;

/// <summary><c>orvix-server --root DIR --port N [--host ADDR] [--cert FILE.pfx [--cert-password P]] [--events FILE] [--control] [--token-file FILE]</c></summary>
public static class ServerProgram
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ParseArguments(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("orvix-server: " + e.Message);
            Console.Error.WriteLine(
                "usage: orvix-server --root DIR --port N [--host ADDR] [--cert FILE.pfx [--cert-password P]] [--events FILE] [--control] [--token-file FILE]");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        await using var server = await ResourceServer.StartAsync(options);
        Console.WriteLine($"orvix-server: serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}");
        await server.WaitForShutdownAsync(stop.Token);
        return 0;
    }

    public static ServerOptions ParseArguments(IReadOnlyList<string> args)
    {
        string? root = null;
        string host = "127.0.0.1";
        int? port = null;
        string? cert = null;
        string? certPassword = null;
        string? events = null;
        var control = false;
        string? token = null;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--root":
                    root = Value();
                    break;
                case "--port":
                    var text = Value();
                    port = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535
                        ? p
                        : throw new ArgumentException($"--port must be a number from 0 to 65535, not \"{text}\".");
                    break;
                case "--host":
                    host = Value();
                    break;
                case "--cert":
                    cert = Value();
                    break;
                case "--cert-password":
                    certPassword = Value();
                    break;
                case "--events":
                    events = Value();
                    break;
                case "--control":
                    control = true;
                    break;
                case "--token-file":
                    // Read from a file so the token never shows in a process list.
                    token = File.ReadAllText(Value()).Trim();
                    if (token.Length < 16)
                    {
                        throw new ArgumentException("the access token must be at least 16 characters.");
                    }

                    break;
                default:
                    throw new ArgumentException($"unknown option \"{args[i]}\".");
            }
        }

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
        };
    }
}
