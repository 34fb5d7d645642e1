using System.ComponentModel;
using Orvix;
using Orvix.Threading;

namespace Runtime;

/// <summary>
/// Downloads a batch of files with a bounded number of resumable transfers, keeps the batch's byte counts, and tells
/// its owner about progress, the first failure, or success. One batch per object; every callback runs on the main
/// thread.
/// </summary>
/// <remarks>
/// Each of the parallel workers takes the next queued file itself as soon as its transfer ends, so a batch of many
/// small files runs at the network's pace, not one file per frame. The public dictionaries and counts are the main
/// thread's view: a worker posts "started" before any report of that transfer, so they change only on the main
/// thread, in the order the workers acted, and a file stays queued there until its start has been seen.
/// </remarks>
public class FileDownloadParallel
{
    private const int TimeOutSeconds = 5;

    /// <summary>The most bytes a file whose size nobody declared may take: far above any pack, far below a full disk.</summary>
    public const long UnknownSizeLimit = 1L << 30;

    public List<DownloadItem> items;
    public OrderedDictionary<string, DownloadItem> filesToDownload = new(StringComparer.Ordinal);
    public Dictionary<string, DownloadItem> filesDownloading = new(StringComparer.Ordinal);
    public Dictionary<string, DownloadItem> filesDownloaded = new(StringComparer.Ordinal);
    public Dictionary<string, WebClientEx> workingDownloader = new(StringComparer.Ordinal);
    public long totalLength;
    public long downloadedLength;
    public Action<long>? OnSuccessed;
    public Action<string, string>? OnFailed;
    public Action<long, long, Dictionary<string, DownloadItem>>? OnProgress;

    // The workers' side: what is left to take, the clients they run, and whether they may take more.
    private readonly Lock gate = new();
    private readonly Queue<DownloadItem> pending = new();
    private readonly List<WebClientEx> running = [];
    private bool noMoreStarts;

    // Main thread only: the owner stopped the batch, so starts that arrive later are not counted as in flight.
    private bool stopped;

    public FileDownloadParallel(
        List<DownloadItem> items,
        Action<long>? onSuccessed,
        Action<string, string>? onFailed,
        Action<long, long, Dictionary<string, DownloadItem>>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(items);
        this.items = items;
        OnSuccessed = onSuccessed;
        OnFailed = onFailed;
        OnProgress = onProgress;
        foreach (var item in items)
        {
            filesToDownload[item.url] = item;
            downloadedLength += item.downloaded;
            totalLength += item.size;
        }

        Log.Info("Files Download Length and totalLength" + downloadedLength + ", " + totalLength);
    }

    /// <summary>Starts up to <paramref name="parallelCount"/> workers; each takes the next file when its last one ends.</summary>
    public void StartDownload(int parallelCount)
    {
        var n = Math.Min(parallelCount, items.Count);
        if (n > 0)
        {
            MainThreadQueue.WorkerCap = n;
        }

        Log.Info("Files Download parallel Count:" + n);
        lock (gate)
        {
            foreach (var item in filesToDownload.Values)
            {
                pending.Enqueue(item);
            }
        }

        for (var i = 0; i < n; i++)
        {
            MainThreadQueue.RunWorker(RunWorker);
        }
    }

    /// <summary>Cancels every transfer in flight; each reports its early closure later, as a failure. Queued files stay queued.</summary>
    public void StopAllDownloader()
    {
        stopped = true;
        lock (gate)
        {
            noMoreStarts = true;

            // A worker may have started a file whose start the main thread has not seen yet; it is cancelled too.
            foreach (var client in running)
            {
                client.CancelAsync();
            }
        }

        foreach (var client in workingDownloader.Values)
        {
            client.CancelAsync();
        }

        workingDownloader.Clear();
        filesDownloading.Clear();
    }

    private void RunWorker()
    {
        while (TakeNext() is { } next)
        {
            var (client, transfer) = next;
            var completed = false;
            try
            {
                completed = client.RunHere(transfer);
            }
            finally
            {
                lock (gate)
                {
                    running.Remove(client);

                    // The first failure ends the batch: nothing new starts while the main thread hears of it.
                    noMoreStarts |= !completed;
                }
            }
        }
    }

    /// <summary>The next queued file with its client, already current so a stop reaches it; null when the worker is done.</summary>
    private (WebClientEx Client, WebClientEx.DownloadFileRangeState Transfer)? TakeNext()
    {
        DownloadItem item;
        WebClientEx client;
        WebClientEx.DownloadFileRangeState transfer;
        lock (gate)
        {
            if (noMoreStarts || !pending.TryDequeue(out item!))
            {
                return null;
            }

            client = new WebClientEx(TimeOutSeconds) { MaxFileBytes = item.size > 0 ? item.size : UnknownSizeLimit };
            transfer = client.Begin(item.url, item.savePath, null)!;
            running.Add(client);
        }

        var existing = File.Exists(item.savePath) ? new FileInfo(item.savePath).Length : 0;
        client.DownloadProgressChangedEx += OnClientProgress;
        client.DownloadFileCompletedEx += OnClientCompleted;

        // Queued before the transfer's first report, so the main thread always sees a start before its progress.
        MainThreadQueue.Post(() => OnStarted(item, client, existing));
        return (client, transfer);
    }

    private void OnStarted(DownloadItem item, WebClientEx client, long existing)
    {
        if (stopped)
        {
            // Stopped (or finished with a failure) before this start was seen: its transfer is cancelled and reports
            // its early closure; the file counts as still queued.
            return;
        }

        totalLength -= existing;
        filesToDownload.Remove(item.url);
        filesDownloading[item.url] = item;
        workingDownloader[item.url] = client;
    }

    internal void OnClientProgress(object sender, DownloadProgressChangedEventArgsEx e)
    {
        var url = ((WebClientEx)sender).mUrl;
        if (!filesDownloading.TryGetValue(url, out var item))
        {
            Log.Error($"Don't contain url[{url}] in downloading list.");
            return;
        }

        item.downloaded = e.BytesReceived;
        long sum = 0;
        foreach (var done in filesDownloaded.Values)
        {
            sum += done.downloaded;
        }

        foreach (var inFlight in filesDownloading.Values)
        {
            sum += inFlight.downloaded;
        }

        downloadedLength = sum;
        OnProgress?.Invoke(downloadedLength, totalLength, filesDownloading);
    }

    private void OnClientCompleted(string url, AsyncCompletedEventArgs completion)
    {
        if (completion.Error is { } error)
        {
            StopAllDownloader();
            OnFailed?.Invoke(url, error.Message);
            Clear();
            return;
        }

        if (!filesDownloading.Remove(url, out var item))
        {
            // A transfer of a batch that already failed (and was emptied) must not report the batch as a success.
            workingDownloader.Remove(url);
            return;
        }

        filesDownloaded[url] = item;
        workingDownloader.Remove(url);

        // The workers start the queued files themselves; a file whose start is not seen yet still counts as queued.
        if (filesToDownload.Count > 0 || filesDownloading.Count > 0)
        {
            return;
        }

        OnSuccessed?.Invoke(totalLength);
        Clear();
    }

    private void Clear()
    {
        items.Clear();
        filesToDownload.Clear();
        filesDownloading.Clear();
        filesDownloaded.Clear();
        workingDownloader.Clear();
    }
}
