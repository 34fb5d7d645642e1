using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;

namespace Runtime;

/// <summary>
/// Downloads one URL into one file on a worker thread and resumes an interrupted transfer: the bytes go to
/// "target.temp", a later transfer asks only for what is missing, and the file takes its real name once complete.
/// Progress and completion are reported on the main thread. One client serves one transfer.
/// </summary>
public partial class WebClientEx : IDisposable
{
    public string mUrl = string.Empty;
    public int mTimeOut;

    private readonly HttpClient http;
    private DownloadFileRangeState? state;

    public WebClientEx(int timeOutSeconds)
    {
        mTimeOut = checked(timeOutSeconds * 1000);
        http = new HttpClient(CreateHandler(TimeSpan.FromMilliseconds(mTimeOut), ConnectFromAnyAddressAsync), disposeHandler: true)
        {
            // Each phase has its own time-out (headers, every read); a whole large pack may take far longer.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>Raised on the main thread for every chunk received.</summary>
    public event DownloadProgressChangedEventHandlerEx? DownloadProgressChangedEx;

    /// <summary>Raised on the main thread once per transfer, with the error or null on success.</summary>
    public event AsyncCompletedEventHandlerEx? DownloadFileCompletedEx;

    /// <summary>
    /// The most bytes the finished file may hold (what the configuration declares); 0 means no limit. A server that
    /// sends more, or announces more, fails the transfer and the partial file is emptied.
    /// </summary>
    public long MaxFileBytes { get; set; }

    /// <summary>The transfer in hand, or null before the first start.</summary>
    public DownloadFileRangeState? State => state;

    /// <summary>
    /// Lets tests trust their own throw-away certificate. Null means the platform's standard validation, which is
    /// what every real download uses.
    /// </summary>
    internal static RemoteCertificateValidationCallback? CertificateValidationOverride { get; set; }

    public void DownloadFileRangeAsync(string url, string path) => DownloadFileRangeAsync(url, path, null);

    /// <summary>Starts the transfer on a worker and returns; does nothing while this client's transfer is going on.</summary>
    public void DownloadFileRangeAsync(string url, string path, object? userState)
    {
        if (Begin(url, path, userState) is { } transfer)
        {
            Orvix.Threading.MainThreadQueue.RunWorker(() => Run(transfer));
        }
    }

    /// <summary>
    /// Makes the transfer this client's current one without running it, so <see cref="CancelAsync"/> reaches it from
    /// the moment it exists; null while a transfer is going on.
    /// </summary>
    internal DownloadFileRangeState? Begin(string url, string path, object? userState)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(path);
        if (state is { mIsRangeDownload: true })
        {
            return null;
        }

        var transfer = new DownloadFileRangeState(() => DownloadFileCompletedEx)
        {
            mPath = path,
            mTempPath = path + DownloadFileRangeState.tmpSuffix,
            mUserState = userState,
            mUrl = url,
            mIsRangeDownload = true,
        };
        state = transfer;
        return transfer;
    }

    /// <summary>
    /// Runs a transfer from <see cref="Begin"/> on the calling worker to its end; its reports are queued to the main
    /// thread as usual. True when the file was completed and has its name.
    /// </summary>
    internal bool RunHere(DownloadFileRangeState transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        Run(transfer);
        return transfer.Completed;
    }

    /// <summary>Stops the transfer after its current chunk; the bytes received so far stay in the ".temp" file.</summary>
    public void CancelAsync()
    {
        if (state is { } transfer)
        {
            transfer.mIsRangeDownload = false;
            transfer.CancelIo();
        }
    }

    /// <summary>Builds every request of this client with the headers and protocol rules the update servers expect.</summary>
    public HttpRequestMessage GetWebRequest(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        mUrl = address.OriginalString;
        var request = new HttpRequestMessage(HttpMethod.Get, address);
        if (string.Equals(address.Scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }

        var headers = request.Headers;
        headers.TryAddWithoutValidation("Accept-Language", "zh-cn,zh;q=0.5");
        headers.TryAddWithoutValidation("Accept-Encoding", "gzip,deflate");
        headers.TryAddWithoutValidation("Accept-Charset", "GB2312,utf-8;q=0.7,*;q=0.7");
        headers.TryAddWithoutValidation("Keep-Alive", "115");
        headers.TryAddWithoutValidation("Accept", "text/html,application/xhtml+xml,application/xml;q=0.9,*/*;q=0.8");
        headers.TryAddWithoutValidation("User-Agent",
            "Mozilla/5.0 (Windows; U; Windows NT 5.1; zh-CN; rv:1.9.2.13) Gecko/20101203 Firefox/3.6.13");
        return request;
    }

    public void Dispose()
    {
        http.Dispose();
        GC.SuppressFinalize(this);
    }

    private static SocketsHttpHandler CreateHandler(
        TimeSpan timeout, Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> connect)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = true,
            CookieContainer = new CookieContainer(),
            // The file is kept exactly as the server sent it.
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = timeout,
            ConnectCallback = connect,
        };
        if (CertificateValidationOverride is { } validate)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = validate;
        }

        return handler;
    }

    internal static void RangeFrom(HttpRequestMessage request, long offset)
    {
        if (offset > 0)
        {
            request.Headers.Range = new RangeHeaderValue(offset, null);
        }
    }
}
