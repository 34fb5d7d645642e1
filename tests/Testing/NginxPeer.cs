/*
 * Starts an nginx child process and hands back an object that owns both the process and its temp
 * folder. `Start` writes a config for a port picked by `FreePort`, launches the binary from
 * `FindBinary` and polls with `Accepts` until a connection succeeds, so callers get a server that
 * is already listening. `Dispose` undoes it all, and `Start` uses it too when the server does not
 * come up.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvix.Testing;

/// <summary>
/// nginx serving a server tree on a free loopback port, as an independent peer for the download client. Runs as a
/// foreground child with its own prefix, config and error log in a temp folder, and is stopped on dispose.
/// </summary>
public sealed class NginxPeer : IDisposable
{
    private readonly Process process;
    private readonly string prefix;

    private NginxPeer(Process process, string prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Looks only at these fixed places, in this order, and not at PATH; null when none of them
    /// exists.
    /// </summary>
    public static string? FindBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Serves <paramref name="root"/> at "/", with "/norange/" ignoring byte ranges and "/status500" failing.</summary>
    public static NginxPeer Start(string root)
    {
        // Checked first, so a missing binary leaves no temp folder behind.
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed (scripts/deps.sh installs it).");
        var prefix = Directory.CreateTempSubdirectory("orvix-nginx-").FullName;
        var port = FreePort();
        var user = Environment.UserName == "root" ? "user root;" : string.Empty;
        // With two dollar signs only doubled braces are filled in, so nginx's own single braces
        // stay as text. Turning off the daemon and master modes keeps the server in the very
        // process started here, which is what lets `Dispose` stop it by killing that one. `root`
        // should be an absolute path, since nginx resolves a relative one against the prefix, and
        // it goes in unquoted, so it must hold no spaces or semicolons.
        var config = $$"""
            {{user}}
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location = /version { default_type application/json; }
                    location /norange/ { alias {{root}}/; max_ranges 0; }
                    location = /status500 { return 500; }
                }
            }
            """;
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), config);
        var start = new ProcessStartInfo(binary)
        {
            ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        // Built before the server is known to be up, so that the failure path below can clean up
        // through `Dispose`.
        var peer = new NginxPeer(process, prefix, port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Accepts(port))
        {
            // An early exit, such as after a config error, ends the wait at once instead of using
            // up the ten seconds.
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                // The log has to be read before `Dispose`, which deletes the folder it lies in.
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
                peer.Dispose();
                throw new InvalidOperationException("nginx did not come up: " + log);
            }

            Thread.Sleep(20);
        }

        return peer;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                // Waits for the process to end, for up to five seconds, so that it is not still
                // writing to the folder while that is deleted.
                process.WaitForExit(5000);
            }
        }
        finally
        {
            process.Dispose();
            try
            {
                // An IOException here only leaves the temp folder behind; it does not fail the
                // test that used the server.
                Directory.Delete(prefix, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, which it must be before
        // nginx can bind the same port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public override string ToString() => "nginx " + BaseUrl;
}
