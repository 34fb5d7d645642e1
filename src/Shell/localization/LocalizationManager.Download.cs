using System.Collections;
using Orvix;
using Orvix.Net;

namespace Runtime;

public sealed partial class LocalizationManager
{
    private const int DownloadTimeoutSeconds = 30;

    /// <summary>The error text of the last failed <see cref="DownloadFile"/>.</summary>
    public string ErrorMsg { get; private set; } = string.Empty;

    /// <summary>Set by a failed <see cref="DownloadFile"/>; never cleared.</summary>
    public bool HasError { get; private set; }

    /// <summary>
    /// Downloads <paramref name="url"/> into the download storage under the URL's last path segment. A segment that
    /// could name anything but a plain file there (empty, "." or "..", separators) is refused as a failure.
    /// </summary>
    public IEnumerator DownloadFile(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Log.Info("downloadUrl " + url);
        using var request = WebRequest.Get(url);
        request.Timeout = DownloadTimeoutSeconds;
        request.Send();
        while (!request.IsDone)
        {
            yield return Wait.EndOfFrame;
        }

        if (request.IsNetworkError || request.IsHttpError || request.ResponseCode != 200)
        {
            Log.Info("DownloadLanguagePack downloader error. " + request.Error + " code " + request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Fail(request.Error ?? string.Empty);
            yield break;
        }

        var fileName = FileNameOf(url);
        if (fileName is null)
        {
            Log.Warning("DownloadLanguagePack: the URL names no plain file to save: " + url);
            Fail("no file name in " + url);
            yield break;
        }

        Log.Info("保存" + fileName);
        ResourceModule.SaveFile(fileName, request.Bytes);
    }

    private void Fail(string error)
    {
        HasError = true;
        ErrorMsg = error;
    }

    internal static string? FileNameOf(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        var bad = name.Length == 0 || name is "." or ".." ||
            name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0;
        return bad ? null : name;
    }
}
