using System.Globalization;
using System.Net;

namespace VideoSDK;

/// <summary>
/// Where the game's rooms are served: the host hands it to the shell at start-up (the desktop client names its
/// resource server, which carries the room service). Unknown when the host names none; the game then says so.
/// </summary>
public static class RoomServerAddress
{
    private static DnsEndPoint? current;

    /// <summary>The room server's host name or address; null when none is known.</summary>
    public static string? Host => current?.Host;

    /// <summary>The room server's port; 0 when none is known.</summary>
    public static int Port => current?.Port ?? 0;

    public static bool IsKnown => current is not null;

    public static void Set(DnsEndPoint? address) => current = address;

    /// <summary>
    /// Reads "HOST:PORT" (an IPv6 address in brackets, "[::1]:9000"); null when the text is not of that form or
    /// the port is outside 1 to 65535.
    /// </summary>
    public static DnsEndPoint? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
        {
            return null;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }
        else if (host.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || c is '/' or '[' or ']' or '@' or '?' or '#'))
        {
            return null;
        }

        return int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
            ? new DnsEndPoint(host, port)
            : null;
    }

    /// <summary>The host and port of an http or https URL (its scheme's default port when it names none).</summary>
    public static DnsEndPoint? FromUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? new DnsEndPoint(uri.HostNameType == UriHostNameType.IPv6 ? uri.Host.Trim('[', ']') : uri.Host, uri.Port)
            : null;
}
