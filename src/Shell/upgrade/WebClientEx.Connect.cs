using System.Net;
using System.Net.Sockets;

namespace Runtime;

public partial class WebClientEx
{
    /// <summary>
    /// Binds the local end to the any-address of the remote address's family before connecting, so that an IPv6-only
    /// network (common on mobile carriers) gets an IPv6 socket instead of failing on an IPv4 bind.
    /// </summary>
    private static async ValueTask<Stream> ConnectFromAnyAddressAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var endPoint = context.DnsEndPoint;
        var addresses = IPAddress.TryParse(endPoint.Host, out var literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(endPoint.Host, token).ConfigureAwait(false);
        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                var any = address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
                socket.Bind(new IPEndPoint(any, 0));
                await socket.ConnectAsync(new IPEndPoint(address, endPoint.Port), token).ConfigureAwait(false);
                return Orvix.Net.NetworkLink.Wrap(new NetworkStream(socket, ownsSocket: true));
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                last = e;
                if (e is OperationCanceledException)
                {
                    throw;
                }
            }
        }

        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }
}
