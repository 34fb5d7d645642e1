using System.Net;

namespace Orvix.Net;

/// <summary>The HTTP clients behind <see cref="WebRequest"/>.</summary>
internal static class HttpClients
{
    /// <summary>
    /// Requests with the platform's standard validation share one pooled client, so connections are reused. Time-outs
    /// are per request, hence none here.
    /// </summary>
    public static HttpClient Shared { get; } = new(CreateHandler(), disposeHandler: true)
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// A client of its own for a request with a certificate handler: a pooled connection would have been judged by
    /// some other request's handler, or by none, so a judged request never shares one.
    /// </summary>
    public static HttpClient CreateJudgedBy(CertificateHandler handler)
    {
        var sockets = CreateHandler();
        sockets.PooledConnectionLifetime = TimeSpan.Zero;
        sockets.SslOptions.RemoteCertificateValidationCallback =
            (_, certificate, _, errors) => handler.Judge(certificate, errors);
        return new HttpClient(sockets, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.All,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 10,
        // A fresh connection now and then picks up DNS changes of long-lived hosts.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // Every connection goes over the phone's link, which may be slowed to a mobile network's speed.
        ConnectCallback = NetworkLink.ConnectAsync,
    };
}
