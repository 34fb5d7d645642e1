/*
 * Maps a request path to a file below the served root and streams it, whole or as one byte range.
 * InvokeAsync first asks Resolve for the file; a null result passes the request to the next
 * handler, so this one answers only for files that exist. Resolve walks the path one component at
 * a time from RealRoot and checks links with IsInside. The headers are then settled, and
 * ResponseBody.CopyAsync sends the bytes, applying any fault rule found for the request and
 * counting traffic in the shared ServerState.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Orvix.Server.Handlers;

/// <summary>
/// Serves the tree's files with single byte ranges (206 with Content-Range, 416 past the end), the way a CDN or nginx
/// would, so a client tested here behaves the same against either.
/// </summary>
internal sealed class StaticFileHandler(ServerState state)
{
    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var request = context.Request;
        var file = Resolve(request.Path.Value ?? "/");
        if (file is null)
        {
            await next();
            return;
        }

        // Checked after Resolve, so a POST to an existing file gets 405 while a POST to an unknown
        // path goes on down the chain.
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await Answer.Text(context, StatusCodes.Status405MethodNotAllowed, "use GET or HEAD");
            return;
        }

        var length = file.Length;
        var response = context.Response;
        response.Headers.AcceptRanges = "bytes";
        // The "R" format prints GMT without converting the time, so it has to be given the UTC
        // value.
        response.Headers.LastModified = file.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);
        var outcome = ByteRange.Parse(request.Headers.Range.ToString(), length, out var range);
        switch (outcome)
        {
            case ByteRange.Outcome.Malformed:
                await Answer.Text(context, StatusCodes.Status400BadRequest, "malformed Range header");
                return;
            case ByteRange.Outcome.Unsatisfiable:
                response.Headers.ContentRange = new ContentRangeHeaderValue(length).ToString();
                await Answer.Text(context, StatusCodes.Status416RangeNotSatisfiable, "range not satisfiable");
                return;
            case ByteRange.Outcome.Partial:
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = new ContentRangeHeaderValue(range.Start, range.End, length).ToString();
                break;
            default:
                response.StatusCode = StatusCodes.Status200OK;
                range = new ByteRange(0, length);
                break;
        }

        response.ContentType = ContentTypeOf(file.Name);
        var rule = FaultHandler.RuleOf(context);
        // With no rule the comparison is null != true, so the length is sent. It is set ahead of
        // the HEAD return so that HEAD reports the size GET would.
        if (rule?.NoContentLength != true)
        {
            response.ContentLength = range.Length;
        }

        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        // A buffer size of 1 turns off FileStream's own buffering; CopyAsync already reads in
        // chunks of its own.
        await using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        stream.Position = range.Start;
        await ResponseBody.CopyAsync(context, stream, range.Length, rule, state.Traffic, request.Path.Value ?? "/");
    }

    /// <summary>The file below the root for a request path, or null: directories, hidden names and escapes are not served.</summary>
    public FileInfo? Resolve(string requestPath)
    {
        // A colon or backslash must not reach Path.Combine below, where a rooted segment would
        // replace the path built so far.
        if (!PathGuard.IsSafe(requestPath))
        {
            return null;
        }

        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // The dot rule also keeps the default boot-event log, ".data/boot-events.jsonl" under the
        // root, from being served.
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.')))
        {
            return null;
        }

        // Every component is followed to its real place: a link (to a folder or a file) anywhere on the way must
        // stay inside the tree, or the request is not served.
        var root = RealRoot();
        var current = root;
        foreach (var segment in segments)
        {
            var next = Path.Combine(current, segment);
            FileSystemInfo entry = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!entry.Exists)
            {
                return null;
            }

            if (entry.LinkTarget is not null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists || !IsInside(Path.GetFullPath(target.FullName), root))
                {
                    return null;
                }

                next = Path.GetFullPath(target.FullName);
            }

            current = next;
        }

        // The walk may end on a directory; FileInfo.Exists is false for one, so it is not served.
        var info = new FileInfo(current);
        if (!info.Exists)
        {
            return null;
        }

        return info;
    }

    private string RealRoot()
    {
        var root = new DirectoryInfo(state.Root);
        var real = root.LinkTarget is null ? root.FullName : root.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? root.FullName;
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(real));
    }

    /// <summary>
    /// The added separator stops sibling names from matching: with root "/srv/tree",
    /// "/srv/tree-old/a" is outside.
    /// </summary>
    private static bool IsInside(string path, string root) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// The name is that of the resolved file, so a link is typed by its target's extension, not by
    /// the requested one.
    /// </summary>
    private static string ContentTypeOf(string name)
    {
        var extension = Path.GetExtension(name).ToLowerInvariant();
        return extension switch
        {
            ".zip" => "application/zip",
            ".json" or "" => "application/json",
            ".txt" => "text/plain; charset=utf-8",
            _ => "application/octet-stream",
        };
    }
}
