using System.Collections;
using System.Globalization;
using Orvix;
using Orvix.Net;

namespace Runtime;

/// <summary>The raw bytes of one resource file: the downloaded copy, the packaged copy, or the update server.</summary>
public sealed class ResBytesLoader : ResLoader
{
    private WebRequest? www;
    private bool isDownload;
    private ulong prevDownloadBytes;

    public byte[]? Bytes { get; private set; }

    /// <summary>True when the bytes were read from the downloaded installation rather than the packaged copy.</summary>
    public bool FromDownloadedCopy { get; private set; }

    /// <summary>Bytes received since the previous read; 0 when the file is not being downloaded.</summary>
    public ulong DownloadedByteDelta
    {
        get
        {
            if (!isDownload || www == null)
            {
                return 0;
            }

            var now = www.DownloadedBytes;
            var delta = now - prevDownloadBytes;
            prevDownloadBytes = now;
            return delta;
        }
    }

    public static ResBytesLoader? Load(string url, ResLoaderDelegate? callback, LoaderMode loaderMode, bool isDownload) =>
        ResLoaderPool.Instance.CreateLoader<ResBytesLoader>(url, callback, [loaderMode, isDownload]);

    public static byte[]? LoadSync(string url)
    {
        var bytes = ResourceModule.ReadAllBytes(url);
        if (bytes == null)
        {
            Log.Error("AssetBundleLoader::LoadSync not found file. " + url);
        }

        return bytes;
    }

    public override void Init(string url, object?[]? args)
    {
        base.Init(url, args);

        // Reading a file is never instant here, so a requested synchronous mode is served asynchronously.
        loaderMode = LoaderMode.Async;
        isDownload = args is { Length: > 1 } && args[1] is true;
        StartLoad(Run(), "ResBytesLoader " + url);
    }

    protected override void OnDispose()
    {
        www?.Dispose();
        www = null;
        base.OnDispose();
    }

    private IEnumerator Run()
    {
        try
        {
            if (isDownload)
            {
                www = WebRequest.Get(DownloadUrl(Url)).Send();
                yield return www;
                if (www.IsNetworkError)
                {
                    IsSuccess = false;
                    Error = www.Error ?? string.Empty;
                }
                else if (www.ResponseCode == 200)
                {
                    Bytes = www.Bytes;
                    IsSuccess = Bytes.Length > 0 && www.DownloadedBytes != 0;
                    if (Bytes.Length > 0)
                    {
                        ResourceModule.SaveFile(Url, Bytes);
                    }
                }
                else
                {
                    IsSuccess = false;
                    Error = (www.Error ?? string.Empty) + " Code: " + www.ResponseCode.ToString(CultureInfo.InvariantCulture);
                }
            }
            else
            {
                var path = ResourceModule.GetResourceFullPath(Url);
                if (string.IsNullOrEmpty(path))
                {
                    IsSuccess = false;
                    Bytes = null;
                    Error = "filepath is null.";
                }
                else
                {
                    FromDownloadedCopy = path.StartsWith("file://", StringComparison.Ordinal);
                    using var fetch = UrlLoader.Load(path);
                    yield return fetch;
                    var data = fetch.Bytes;
                    Bytes = data.Length > 0 ? data : null;
                    IsSuccess = data.Length > 0;
                }
            }

            OnFinish(Bytes);
        }
        finally
        {
            FinishIfInterrupted();
        }
    }

    /// <summary>The same server base the update flow downloads packs from, so one switch of server moves both.</summary>
    private static string DownloadUrl(string relativePath) =>
        AppConfiguration.Instance.GetUpgradeUrl().TrimEnd('/') + "/" + ResourceModule.GetUpgradeFullPath(relativePath);
}
