/*
 * Fetches a file over HTTP on a background task and reports back through callbacks. FileDownloader
 * keeps the state that callers poll, while its nested DownloadWebClient does the transfer and
 * posts its two events through MainThreadQueue. Callers set the callbacks, then call
 * StartDownload; OnProgress updates the counters, and OnCompleted releases the client, records the
 * outcome and calls the finish callback. An instance serves one download, because its client is
 * gone once that has ended.
 */
using System.Globalization;
using Orvix;
using Orvix.Threading;

namespace Runtime;

/// <summary>
/// Downloads one URL straight to a file, without resumption. Progress and the finish call arrive on the main thread.
/// </summary>
public class FileDownloader
{
    public const string CANCELLED_ERROR = "Cancelled";
    private const string FailureText = "download cancelled or network interruption";

#pragma warning disable IDE1006 // these field names are the ones the scripts and logs know
    private readonly string _savePath;
    private readonly string _url;
    private readonly bool _isAutoDeleteWrongFile;
    /// <summary>
    /// Null once the download has ended, which makes isDisposeed true, StartDownload throw and
    /// CancelAsync do nothing.
    /// </summary>
    private DownloadWebClient? _client;
    private bool _isDone;
    private float _progress;
    private string? _error;
    private long _totalSize;
    private long _loadedSize;
    private Action<string, string, string?>? _onFinish;
    private Action<string, int, int>? _onProgress;
#pragma warning restore IDE1006

    /// <param name="isAutoDeleteWrongFile">On failure, delete the partial file before reporting the failure.</param>
    public FileDownloader(string url, string savePath, int rangeLength, bool isAutoDeleteWrongFile)
    {
        _url = url;
        _savePath = savePath;
        _isAutoDeleteWrongFile = isAutoDeleteWrongFile;
        _client = new DownloadWebClient(60, rangeLength);
        _client.ProgressChanged += OnProgress;
        _client.Completed += OnCompleted;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "<color=green>filedowmloader url, url:{0}, rangeLength:{1}</color>", url, rangeLength));
    }

    public bool isDisposeed => _client is null;

    public bool IsDone => _isDone;

    public float Progress => _progress;

    public string? Error => _error;

    public long TotalSize => _totalSize;

    public long LoadedSize => _loadedSize;

    /// <summary>
    /// Replaces both callbacks, and null leaves that report out. Set them before StartDownload,
    /// since earlier reports are not replayed.
    /// </summary>
    public void SetLoaderCallback(Action<string, string, string?>? onFinish, Action<string, int, int>? onProgress)
    {
        _onFinish = onFinish;
        _onProgress = onProgress;
    }

    public void StartDownload() =>
        (_client ?? throw new InvalidOperationException("This downloader has finished; make a new one.")).Start(_url, _savePath);

    /// <summary>
    /// Returns without waiting: the outcome still arrives later through OnCompleted, so IsDone may
    /// stay false for a while after this call.
    /// </summary>
    public void CancelAsync() => _client?.Cancel();

    private void OnProgress(long received, long total)
    {
        _loadedSize = received;
        _totalSize = total;
        // A zero total would make the division meaningless, so it gives 0; otherwise 512 of 2048
        // bytes gives 0.25.
        _progress = total == 0 ? 0f : (float)received / total;
        _onProgress?.Invoke(_url, (int)received, (int)total);
    }

    private void OnCompleted(Exception? error, bool cancelled)
    {
        // The client is released before any finish callback runs, so a callback that looks at this
        // object already finds it disposed.
        if (_client is { } client)
        {
            client.ProgressChanged -= OnProgress;
            client.Completed -= OnCompleted;
            client.Dispose();
            _client = null;
        }

        _isDone = true;
        if (error is null && !cancelled)
        {
            Log.Info("Download Complete url: " + _url);
            _onFinish?.Invoke(_url, _savePath, null);
            return;
        }

        // A cancelled download arrives with a null error, so Error becomes "Cancelled"; other
        // failures keep their exception message.
        _error = error?.Message ?? CANCELLED_ERROR;
        try
        {
            Log.Warning("download cancelled or network interruption:" + (cancelled ? "True" : "False"));
            if (_isAutoDeleteWrongFile)
            {
                // A half-written file must not be mistaken for the real one later.
                File.Delete(_savePath);
                _onFinish?.Invoke(_url, _savePath, _error);
            }
            else
            {
                _onFinish?.Invoke(_url, _savePath, FailureText);
            }
        }
        catch (Exception)
        {
            // A failed delete must still end in a finish call, or the caller would wait forever.
            // It passes the download's error, not that of the delete.
            Log.Error("exception delete file error: " + _error);
            _onFinish?.Invoke(_url, _savePath, _error);
        }
    }

    /// <summary>The client of one <see cref="FileDownloader"/>: decompressing, no proxy, one time-out for every phase.</summary>
    public sealed class DownloadWebClient : IDisposable
    {
        public readonly int _timeout;

        /// <summary>Kept for the callers that pass it; requests always ask for the whole file.</summary>
        public readonly int _rangeLength;

        private readonly HttpClient http;
        private readonly CancellationTokenSource cancel = new();
        /// <summary>
        /// Tells a requested cancel from a time-out, as both surface as OperationCanceledException.
        /// Volatile because Cancel and the background task use it from different threads.
        /// </summary>
        private volatile bool cancelled;

        public DownloadWebClient(int timeOutSeconds, int rangeLength)
        {
            // The constructor's 60 seconds become 60000 ms; checked throws on overflow instead of
            // wrapping to a wrong limit.
            _timeout = checked(timeOutSeconds * 1000);
            _rangeLength = rangeLength;
            http = new HttpClient(new SocketsHttpHandler
            {
                AutomaticDecompression = System.Net.DecompressionMethods.GZip | System.Net.DecompressionMethods.Deflate,
                UseProxy = false,
                ConnectTimeout = TimeSpan.FromMilliseconds(_timeout),
                ConnectCallback = Orvix.Net.NetworkLink.ConnectAsync,
            })
            {
                // HttpClient's own limit is off so that the token in RunAsync alone decides when a
                // request has taken too long.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }

        /// <summary>(received, total) on the main thread.</summary>
        public event Action<long, long>? ProgressChanged;

        /// <summary>(error or null, cancelled) on the main thread.</summary>
        public event Action<Exception?, bool>? Completed;

        /// <summary>
        /// The task can be discarded because RunAsync catches transfer exceptions and hands them to
        /// Completed.
        /// </summary>
        public void Start(string url, string savePath) => _ = Task.Run(() => RunAsync(url, savePath));

        public void Cancel()
        {
            // Set before the token fires, so the catch in RunAsync sees the flag when the
            // cancelled call throws.
            cancelled = true;
            cancel.Cancel();
        }

        public void Dispose()
        {
            http.Dispose();
            cancel.Dispose();
        }

        private async Task RunAsync(string url, string savePath)
        {
            Exception? failure = null;
            try
            {
                // Linking lets one token stop the calls below for either reason, a Cancel or an
                // expired time limit.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
                timeout.CancelAfter(_timeout);
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                Log.Info("<color=green>GetWebRequest</color>");
                // Returning at the headers lets the body be streamed to disk in pieces instead of
                // being held in memory.
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                Log.Info("<color=green>GetWebResponse</color>");
                // An error status throws here, before the target file is created or truncated.
                response.EnsureSuccessStatusCode();
                var total = response.Content.Headers.ContentLength ?? -1;
                var directory = Path.GetDirectoryName(savePath);
                if (!string.IsNullOrEmpty(directory))
                {
                    Directory.CreateDirectory(directory);
                }

                await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
                await using var file = new FileStream(savePath, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
                var buffer = new byte[64 * 1024];
                long received = 0;
                int read;
                while (true)
                {
                    // Restarts the limit for each block, so a long download may run well past 60
                    // seconds as long as no single read and write stalls that long.
                    timeout.CancelAfter(_timeout);
                    read = await body.ReadAsync(buffer, timeout.Token);
                    if (read == 0)
                    {
                        break;
                    }

                    await file.WriteAsync(buffer.AsMemory(0, read), timeout.Token);
                    received += read;
                    // A fresh copy for each closure; capturing received itself would let a late
                    // callback show a newer count.
                    var now = received;
                    MainThreadQueue.Post(() => ProgressChanged?.Invoke(now, total));
                }
            }
            catch (Exception e)
            {
                failure = cancelled ? null : e is OperationCanceledException ? new TimeoutException("The operation has timed out.", e) : e;
            }

            var wasCancelled = cancelled;
            // Posted after the try block has closed the file, so OnCompleted can delete it or the
            // caller can open it.
            MainThreadQueue.Post(() => Completed?.Invoke(failure, wasCancelled));
        }
    }
}
