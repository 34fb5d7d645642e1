using System.Net.Sockets;
using System.Text;

namespace Tools.Tests.Server;

/// <summary>Sends a request line exactly as written, which HttpClient would normalise.</summary>
internal static class RawHttp
{
    public static async Task<string> SendAsync(int port, string requestLine, string extraHeaders = "")
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var stream = tcp.GetStream();
        // "Connection: close" is needed because the read below ends only when the server closes.
        // Each extra header must bring its own line break.
        var request = $"{requestLine}\r\nHost: 127.0.0.1\r\nConnection: close\r\n{extraHeaders}\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await reader.ReadToEndAsync(timeout.Token);
    }

    /// <summary>
    /// "HTTP/1.1 404 Not Found" splits into "HTTP/1.1", "404" and so on, so index 1 is the code; an
    /// empty reply throws.
    /// </summary>
    public static int StatusOf(string response) => int.Parse(response.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
}
