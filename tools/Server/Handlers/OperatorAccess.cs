using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Orvix.Server.Handlers;

/// <summary>
/// Who may read the event list and switch faults: a caller on the same machine, or one that presents the access
/// token ("Authorization: Bearer TOKEN") when the server has one. A server listening beyond loopback without a token
/// keeps both to its own machine.
/// </summary>
internal static class OperatorAccess
{
    public static bool Allowed(HttpContext context, ServerOptions options)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is not null && System.Net.IPAddress.IsLoopback(remote))
        {
            return true;
        }

        if (string.IsNullOrEmpty(options.AccessToken))
        {
            return false;
        }

        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.Ordinal)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header[scheme.Length..]), Encoding.UTF8.GetBytes(options.AccessToken));
    }
}
