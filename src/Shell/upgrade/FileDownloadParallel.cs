using System.ComponentModel;
using Orvix;
using Orvix.Threading;

namespace Runtime;

/// <summary>
/// Downloads a batch of files with a bounded number of resumable transfers, keeps the batch's byte counts, and tells
/// its owner about progress, the first failure, or success. One batch per object; every callback runs on the main
/// thread.
/// </summary>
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

    /// <summary>Starts up to <paramref name="parallelCount"/> transfers; the rest start as earlier ones finish.</summary>
    public void StartDownload(int parallelCount)
    {
        var n = Math.Min(parallelCount, items.Count);
        if (n > 0)
        {
            MainThreadQueue.WorkerCap = n;
        }

        Log.Info("Files Download parallel Count:" + n);
        for (var i = 0; i < n; i++)
        {
            StartNext();
        }
    }

    /// <summary>Cancels every transfer in flight; each reports its early closure later, as a failure.</summary>
    public void StopAllDownloader()
    {
        foreach (var client in workingDownloader.Values)
        {
            client.CancelAsync();
        }

        workingDownloader.Clear();
        filesDownloading.Clear();
    }

    private void StartNext()
    {
        if (filesToDownload.Count == 0)
        {
            return;
        }

        var (url, item) = (filesToDownload.GetAt(0).Key, filesToDownload.GetAt(0).Value);
        if (File.Exists(item.savePath))
        {
            totalLength -= new FileInfo(item.savePath).Length;
        }

        var client = new WebClientEx(TimeOutSeconds) { MaxFileBytes = item.size > 0 ? item.size : UnknownSizeLimit };
        client.DownloadProgressChangedEx += OnClientProgress;
        client.DownloadFileCompletedEx += OnClientCompleted;
        client.DownloadFileRangeAsync(url, item.savePath);
        filesToDownload.Remove(url);
        filesDownloading[url] = item;
        workingDownloader[url] = client;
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
        if (filesToDownload.Count > 0)
        {
            StartNext();
            return;
        }

        if (filesDownloading.Count > 0)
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
