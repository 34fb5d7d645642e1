using System.Diagnostics;

namespace Orvix.Client;

/// <summary>
/// What <see cref="Application.OpenURL"/> does on the desktop: hands a web or mail address to the system's opener
/// (the browser, the mail program). Scripts choose the address, so only those schemes pass: a "file:" address or a
/// bare path would make the opener run or show a local file, which is not what opening a link means.
/// </summary>
public sealed class UrlOpener(Func<ProcessStartInfo, bool> start)
{
    private static readonly string[] Schemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>Starts the real opener of this desktop.</summary>
    public UrlOpener()
        : this(StartProcess)
    {
    }

    /// <summary>True when the address was handed over; anything refused is logged with the reason.</summary>
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Schemes.Contains(uri.Scheme, StringComparer.Ordinal))
        {
            Log.Warning("Not opening \"" + url + "\": only http, https and mailto addresses are opened");
            return false;
        }

        try
        {
            // The address travels as one argument, never through a shell, so no character in it can become a command.
            var info = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri } };
            return start(info) || Refused(url, "the opener did not start");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Refused(url, ex.Message);
        }
    }

    private static bool Refused(string url, string reason)
    {
        Log.Warning("Could not open \"" + url + "\": " + reason);
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null || info.UseShellExecute;
    }
}
