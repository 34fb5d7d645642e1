/*
 * Serves canned HTTP answers over real loopback sockets, so that tests can provoke delays, short
 * bodies and refused certificates. The constructor starts listening and launches the accept loop,
 * which hands each connection to its own ServeAsync task. There the stream is wrapped in TLS if a
 * certificate exists, one request is read, the handler turns it into a response, and the
 * connection closes after the answer. The stop token, shared by the accept loop and delayed
 * answers, ends both on disposal.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Orvix.Tests.Net;

/// <summary>What the loopback server received.</summary>
public sealed record LoopbackRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// What the loopback server sends back. <paramref name="DeclaredLength"/> overrides the Content-Length header so a test
/// can promise more than it sends; <paramref name="Delay"/> holds the answer back.
/// </summary>
public sealed record LoopbackResponse(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8",
    TimeSpan Delay = default, long? DeclaredLength = null)
{
    /// <summary>
    /// Encodes as UTF-8 to match the charset named in the default ContentType. For another charset,
    /// build the record directly with matching bytes.
    /// </summary>
    public static LoopbackResponse Text(int status, string reason, string text) => new(status, reason, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 with an ephemeral port, one connection per request, optionally behind TLS
/// with a fresh self-signed certificate. Small on purpose: the client under test must speak to a real socket.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<LoopbackRequest, LoopbackResponse> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer(Func<LoopbackRequest, LoopbackResponse> handler, bool tls = false)
    {
        this.handler = handler;
        // Must come before the accept loop starts: Url and ServeAsync choose between plain HTTP
        // and TLS by whether Certificate is null.
        if (tls)
        {
            Certificate = CreateSelfSignedCertificate();
        }

        listener.Start();
        acceptLoop = AcceptAsync();
    }

    public X509Certificate2? Certificate { get; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => (Certificate is null ? "http" : "https") + "://127.0.0.1:"
        + Port.ToString(CultureInfo.InvariantCulture) + path;

    /// <summary>A loopback port with nothing listening on it, so connecting is refused.</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The number is held only while the probe is bound, so use it soon after this returns.
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Blocks for at most 10 s, which leaves room for the 5 s that DisposeAsync may spend waiting
    /// for the accept loop.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync()
    {
        // Cancelling first wakes a pending accept and any delayed answer; the loop can then be
        // awaited before the certificate and token source it relies on are disposed. Connections
        // still being served are not awaited.
        await stop.CancelAsync();
        listener.Stop();
        try
        {
            await acceptLoop.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        Certificate?.Dispose();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancellation or a stopped listener is the normal end of the loop, so the task
                // completes without a fault.
                return;
            }

            // Not awaited, so a slow answer does not keep the next connection waiting.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (Certificate is not null)
                {
                    var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                    // A client that refuses the certificate can make this handshake, or the first
                    // read after it, fail. The catch below then simply ends the connection.
                    await ssl.AuthenticateAsServerAsync(Certificate, clientCertificateRequired: false, checkCertificateRevocation: false);
                    stream = ssl;
                }

                await using (stream)
                {
                    var request = await ReadRequestAsync(stream);
                    var response = handler(request);
                    if (response.Delay > TimeSpan.Zero)
                    {
                        // Waits on the stop token, so disposing the server cuts a long delay
                        // short.
                        await Task.Delay(response.Delay, stop.Token);
                    }

                    await WriteResponseAsync(stream, response);
                }
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException
                                           or System.Security.Authentication.AuthenticationException)
            {
                // The client went away (refused certificate, time-out, abort): exactly what some tests provoke.
            }
        }
    }

    private static async Task<LoopbackRequest> ReadRequestAsync(Stream stream)
    {
        // Reads one byte at a time to stop exactly behind the blank line that ends the head. A
        // larger read could swallow the start of the body, which is read separately below.
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                // An IOException falls under the filter in ServeAsync, so a client that leaves
                // early ends only its own connection.
                throw new IOException("connection closed inside the request head");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // "POST /echo HTTP/1.1" splits into the method at index 0 and the path at index 1; the
        // version is ignored.
        var start = lines[0].Split(' ');
        // HTTP header names ignore case, so lookups must too. A repeated header keeps its last
        // value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            // Only the first colon separates name from value: "Host: localhost:80" gives "Host"
            // and "localhost:80".
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length the body is taken as empty; chunked bodies are not decoded. If
        // the client closes before sending all it promised, ReadExactlyAsync throws an
        // EndOfStreamException, which is an IOException.
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length, CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body);
        return new LoopbackRequest(start[0], start[1], headers, body);
    }

    private static async Task WriteResponseAsync(Stream stream, LoopbackResponse response)
    {
        // With 10 body bytes and a DeclaredLength of 100, the client still expects 90 more when
        // the connection closes.
        var declared = response.DeclaredLength ?? response.Body.Length;
        var head = "HTTP/1.1 " + response.Status.ToString(CultureInfo.InvariantCulture) + " " + response.Reason + "\r\n"
            + "Content-Type: " + response.ContentType + "\r\n"
            + "Content-Length: " + declared.ToString(CultureInfo.InvariantCulture) + "\r\n"
            + "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(response.Body);
        await stream.FlushAsync();
    }

    private static X509Certificate2 CreateSelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        // Url addresses the server by IP, so the certificate must name the loopback address as
        // well. A refusal then comes from the untrusted issuer and not from a name mismatch.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Validity starts a day in the past, so small clock differences cannot make the
        // certificate look not yet valid.
        using var ephemeral = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // A PKCS#12 round trip gives a key that the TLS layer can use on every platform.
        return X509CertificateLoader.LoadPkcs12(ephemeral.Export(X509ContentType.Pfx), null);
    }
}
