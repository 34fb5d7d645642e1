using System.Net.Http.Headers;
using System.Text;
using Orvix.Threading;

namespace Orvix.Net;

/// <summary>
/// One HTTP request. Build it with <see cref="Get"/> or <see cref="Post(string, byte[], string)"/>, adjust it, then
/// <see cref="Send"/>. The transfer runs off the main thread; its outcome is published on the main thread, in one
/// step, through the main-thread queue, so a frame task can yield the request and read every result property once
/// <see cref="IsDone"/> is true. <see cref="DownloadedBytes"/> alone is live while the body arrives.
/// </summary>
public sealed partial class WebRequest : IWaitable, IDisposable
{
    /// <summary>The time-out used when <see cref="Timeout"/> is 0.</summary>
    public const int DefaultTimeoutSeconds = 100;

    private readonly byte[]? body;
    private readonly string? contentType;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource abortSource = new();
    private int timeout;
    private long maxBodyBytes;
    private CertificateHandler? certificateHandler;
    private long downloadedBytes;
    private long expectedBytes = -1;
    private volatile bool sent;
    private volatile bool isDone;
    private volatile bool aborted;
    private bool disposed;
    private Outcome? outcome;
    private string? text;

    private WebRequest(string method, string url, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        this.body = body;
        this.contentType = contentType;
    }

    /// <summary>A GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, null, null);

    /// <summary>A POST of <paramref name="body"/> as <paramref name="contentType"/> (for example "application/json").</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        if (!MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new ArgumentException("Not a valid content type: \"" + contentType + "\"", nameof(contentType));
        }

        return new WebRequest("POST", url, [.. body], contentType);
    }

    /// <summary>A POST of <paramref name="body"/> encoded as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Post(url, Encoding.UTF8.GetBytes(body), contentType);
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>
    /// Seconds the whole request (connection, headers and body) may take; 0 means <see cref="DefaultTimeoutSeconds"/>.
    /// </summary>
    public int Timeout
    {
        get => timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            timeout = value;
        }
    }

    /// <summary>
    /// The most body bytes the request accepts; 0 means no limit. A longer body, announced or not, fails the request as
    /// a network error "Body too large" without more of it being read or held.
    /// </summary>
    public long MaxBodyBytes
    {
        get => maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            maxBodyBytes = value;
        }
    }

    /// <summary>Judges the server's certificate on HTTPS; null keeps the platform's standard validation.</summary>
    public CertificateHandler? CertificateHandler
    {
        get => certificateHandler;
        set
        {
            ThrowIfSent();
            certificateHandler = value;
        }
    }

    /// <summary>True once the outcome is published on the main thread, whether the request succeeded or not.</summary>
    public bool IsDone => isDone;

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode => outcome?.ResponseCode ?? 0;

    /// <summary>What went wrong, or null when the request succeeded with a status below 400.</summary>
    public string? Error => outcome?.Error;

    /// <summary>The transfer failed below HTTP: no connection, TLS refused, time-out, aborted, body cut short.</summary>
    public bool IsNetworkError => outcome?.IsNetworkError ?? false;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => outcome?.IsHttpError ?? false;

    /// <summary>Body bytes received so far; safe to read from any thread at any time.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloadedBytes);

    /// <summary>0 to 1 while the body arrives (0 while its length is unknown), 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (isDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref downloadedBytes) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>The response body (also for HTTP error statuses); empty until done.</summary>
    public byte[] Bytes => outcome?.Body ?? [];

    /// <summary>The response body as text, in the charset the server names (UTF-8 when it names none).</summary>
    public string Text => text ??= outcome is null ? "" : outcome.DecodeBody();

    /// <summary>Raised on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Adds a request header; content headers such as Content-Type are taken from the body instead.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        requestHeaders.Add(new(name, value));
    }

    /// <summary>A response header's value (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        outcome?.Headers is { } headers && headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer and returns this request, so a frame task can write <c>yield return request.Send();</c>.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (sent)
        {
            throw new InvalidOperationException("A web request is sent once; create a new one to send again.");
        }

        sent = true;
        if (aborted)
        {
            Publish(Outcome.Failed(0, AbortedError));
            return this;
        }

        // Runs on the caller until the first wait for the network, then on pool threads; nothing here blocks.
        _ = RunAsync();
        return this;
    }

    /// <summary>Stops the transfer; the request then completes as a network error "Request aborted".</summary>
    public void Abort()
    {
        if (aborted || isDone)
        {
            return;
        }

        aborted = true;
        abortSource.Cancel();
    }

    /// <summary>Aborts a transfer still running. Results already published stay readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Abort();
        // The transfer may still observe the token; the source is left to the collector rather than disposed under it.
    }

    public override string ToString() => Method + " " + Url;

    private void ThrowIfSent()
    {
        if (sent)
        {
            throw new InvalidOperationException("The request has been sent; its settings can no longer change.");
        }
    }

    private void Publish(Outcome result)
    {
        outcome = result;
        isDone = true;
        Completed?.Invoke(this);
    }

    private void PublishOnMainThread(Outcome result) => MainThreadQueue.Post(() => Publish(result));
}
