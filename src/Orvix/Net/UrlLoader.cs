using Orvix.Threading;

namespace Orvix.Net;

/// <summary>
/// Fetches the bytes behind a URL the way the game addresses its resources: "http(s)://" through a
/// <see cref="WebRequest"/>, "file://" URLs and plain paths from disk on a worker thread. A frame task yields it and
/// reads <see cref="Bytes"/> once it is done; the result is published on the main thread.
/// </summary>
public sealed class UrlLoader : IWaitable, IDisposable
{
    private readonly WebRequest? request;
    private volatile bool fileDone;
    private byte[]? fileBytes;
    private string? fileError;

    private UrlLoader(string url)
    {
        Url = url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            request = WebRequest.Get(url).Send();
            return;
        }

        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(url["file://".Length..]) : url;
        ThreadPool.UnsafeQueueUserWorkItem(_ => ReadFile(path), null);
    }

    public string Url { get; }

    public bool IsDone => request?.IsDone ?? fileDone;

    /// <summary>The body or the file's bytes; empty until done and on failure.</summary>
    public byte[] Bytes => request is not null ? (request.IsDone && !request.IsNetworkError && !request.IsHttpError ? request.Bytes : []) : (fileBytes ?? []);

    public ulong BytesDownloaded => request?.DownloadedBytes ?? (ulong)(fileBytes?.Length ?? 0);

    /// <summary>Null while loading and on success.</summary>
    public string? Error => request is not null ? request.Error : fileError;

    public static UrlLoader Load(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        return new UrlLoader(url);
    }

    public void Dispose() => request?.Dispose();

    private void ReadFile(string path)
    {
        byte[]? bytes = null;
        string? error = null;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
        }

        // Published in one step on the main thread, like a web request's outcome.
        MainThreadQueue.Post(() =>
        {
            fileBytes = bytes;
            fileError = error;
            fileDone = true;
        });
    }
}
