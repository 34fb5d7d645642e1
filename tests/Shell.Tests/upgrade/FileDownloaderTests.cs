/*
 * Downloads one file with FileDownloader and checks the outcome handed to its callback. RunOne
 * starts the transfer, steps frames until the downloader is disposed, then steps two more.
 */
using Runtime;

namespace Shell.Tests.Upgrade;

public sealed class FileDownloaderTests : DownloadTestBase
{
    /// <summary>
    /// The result is null if the callback never ran; a null Error inside it means success.
    /// </summary>
    private (string Url, string Path, string? Error)? RunOne(string url, bool autoDelete)
    {
        (string, string, string?)? finished = null;
        var downloader = new FileDownloader(url, Target, 0, autoDelete);
        downloader.SetLoaderCallback((u, p, e) => finished = (u, p, e), null);
        downloader.StartDownload();
        StepUntil(() => downloader.isDisposeed);
        Step(2);
        return finished;
    }

    [Fact]
    public void A_whole_file_is_saved_and_reported_once()
    {
        var url = Server.BaseUrl + "/" + PackPath;
        var finished = RunOne(url, autoDelete: false);
        Assert.Equal((url, Target, null), finished);
        Assert.Equal(Pack, File.ReadAllBytes(Target));
        Assert.Contains($"<color=green>filedowmloader url, url:{url}, rangeLength:0</color>", Captured.Messages);
        Assert.Contains("Download Complete url: " + url, Captured.Messages);
    }

    [Theory]
    [InlineData(false, "download cancelled or network interruption")]
    [InlineData(true, "Response status code does not indicate success: 404")]
    public void A_failure_is_reported_and_a_wrong_file_removed_when_asked(bool autoDelete, string expected)
    {
        var finished = RunOne(Server.BaseUrl + "/Packs/none.zip", autoDelete);
        // Just the start is compared, because the reported text may go on after it.
        Assert.StartsWith(expected, finished!.Value.Error, StringComparison.Ordinal);
        Assert.Contains("download cancelled or network interruption:False", Captured.Messages);
        // Removal of Target is checked for autoDelete alone; the other case makes no claim about
        // the file.
        if (autoDelete)
        {
            Assert.False(File.Exists(Target));
        }
    }
}
