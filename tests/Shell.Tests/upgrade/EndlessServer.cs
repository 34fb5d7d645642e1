using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Shell.Tests.Upgrade;

/// <summary>
/// A hostile HTTP peer on a free loopback port: every request gets a 200 with a chunked body that never ends (it
/// stops at a safety cap so a faulty client cannot fill the disk). It counts what it managed to send.
/// </summary>
internal sealed class EndlessServer : IDisposable
{
    private const long SafetyCap = 2L << 30;
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private long sent;

    public EndlessServer()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public long BytesSent => Interlocked.Read(ref sent);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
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
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new byte[8192];
                var have = 0;
                while (have < request.Length && !Encoding.ASCII.GetString(request, 0, have).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = await stream.ReadAsync(request.AsMemory(have), stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    have += n;
                }

                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), stop.Token);
                var chunk = Encoding.ASCII.GetBytes("10000\r\n").Concat(new byte[0x10000]).Concat("\r\n"u8.ToArray()).ToArray();
                while (Interlocked.Read(ref sent) < SafetyCap)
                {
                    await stream.WriteAsync(chunk, stop.Token);
                    Interlocked.Add(ref sent, 0x10000);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up: what a bounded client does.
            }
        }
    }
}
