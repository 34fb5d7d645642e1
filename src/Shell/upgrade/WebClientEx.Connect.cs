using System.Net;
using System.Net.Sockets;

namespace Runtime;

public partial class WebClientEx
{
    // The socket of this client's connection, so a time-out or a cancel can cut a blocking read short.
    private Socket? connection;
    private int connectionCut;

    /// <summary>
    /// Binds the local end to the any-address of the remote address's family before connecting, so that an IPv6-only
    /// network (common on mobile carriers) gets an IPv6 socket instead of failing on an IPv4 bind. The connect is a
    /// blocking one, so the socket stays in blocking mode for the transfer's reads.
    /// </summary>
    private async ValueTask<Stream> ConnectFromAnyAddressAsync(SocketsHttpConnectionContext context, CancellationToken token)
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
                using (token.Register(static socket => ((Socket)socket!).Dispose(), socket))
                {
                    socket.Connect(new IPEndPoint(address, endPoint.Port));
                }

                token.ThrowIfCancellationRequested();
                Volatile.Write(ref connection, socket);
                if (Volatile.Read(ref connectionCut) != 0)
                {
                    // Cut while connecting: the transfer is already over.
                    socket.Dispose();
                    throw new OperationCanceledException(token);
                }

                return Orvix.Net.NetworkLink.Wrap(new NetworkStream(socket, ownsSocket: true));
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                socket.Dispose();
                last = e;
                if (token.IsCancellationRequested)
                {
                    throw new OperationCanceledException("The connect was cancelled.", e, token);
                }
            }
        }

        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    private void CutConnection()
    {
        Volatile.Write(ref connectionCut, 1);
        Volatile.Read(ref connection)?.Dispose();
    }
}
