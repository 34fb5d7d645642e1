using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orvix.Server.Handlers;

/// <summary>
/// Refuses request targets that try to climb out of the tree or smuggle separators, before any handler sees them.
/// Kestrel already drops dot segments from the path it hands on, so the raw target is checked as the client sent it.
/// </summary>
internal sealed class PathGuard
{
    private const int MaxTargetLength = 2048;

    public Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        if (raw.Length > MaxTargetLength)
        {
            return Answer.Text(context, StatusCodes.Status414UriTooLong, "request target too long");
        }

        var query = raw.IndexOf('?', StringComparison.Ordinal);
        var pathPart = query < 0 ? raw : raw[..query];
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(pathPart);
        }
        catch (UriFormatException)
        {
            return Answer.Text(context, StatusCodes.Status400BadRequest, "malformed path");
        }

        if (!IsSafe(decoded))
        {
            return Answer.Text(context, StatusCodes.Status400BadRequest, "path not allowed");
        }

        return next();
    }

    /// <summary>True for a rooted path of plain segments: no "..", no backslash, no NUL, no drive letter.</summary>
    public static bool IsSafe(string decodedPath)
    {
        if (!decodedPath.StartsWith('/') || decodedPath.Contains('\\', StringComparison.Ordinal)
            || decodedPath.Contains('\0', StringComparison.Ordinal) || decodedPath.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in decodedPath.Split('/'))
        {
            if (string.Equals(segment, "..", StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
