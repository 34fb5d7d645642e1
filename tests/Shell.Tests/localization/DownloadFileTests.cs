/*
 * Exercises how a URL is turned into a local file name and what a download leaves on disk and in
 * the manager's error state. The first test calls the name function directly. The second serves a
 * temporary folder through a local ResourceServer and steps DownloadFile to its end with Run. Both
 * downloads use the same Manager, and the failing one has to come first for the last assertion to
 * mean anything.
 */
using Orvix.Server;
using Runtime;

namespace Shell.Tests.Localization;

public sealed class DownloadFileTests : LocalizationTestBase
{
    /// <summary>
    /// Escapes count in their decoded form: %2F and %5C stand for separators and %2E%2E for "..",
    /// so those URLs yield null.
    /// </summary>
    [Theory]
    [InlineData("http://h/packs/en.mo.bytes", "en.mo.bytes")]
    [InlineData("http://h/packs/lang%20pack.bin?v=2#x", "lang pack.bin")]
    [InlineData("http://h/packs/", null)]
    [InlineData("http://h/packs/..%2F..%2Fetc%2Fpasswd", null)]
    [InlineData("http://h/packs/%2E%2E", null)]
    [InlineData("http://h/a/..%5Cwin.ini", null)]
    public void The_file_name_is_the_urls_last_segment_and_never_leaves_the_download_folder(string url, string? expected)
    {
        Assert.Equal(expected, LocalizationManager.FileNameOf(url));
    }

    [Fact]
    public async Task A_download_is_saved_under_its_name_and_a_failure_is_remembered_for_good()
    {
        var tree = Path.Combine(TempRoot, "tree");
        Directory.CreateDirectory(tree);
        File.WriteAllBytes(Path.Combine(tree, "kr.mo.bytes"), Catalogue(("开始", "시작")));
        var server = await ResourceServer.StartAsync(new ServerOptions { Root = tree }, cancellationToken: TestContext.Current.CancellationToken);
        try
        {
            Run(Manager.DownloadFile(server.BaseUrl + "/missing.mo.bytes"));
            Assert.True(Manager.HasError);
            Assert.NotEmpty(Manager.ErrorMsg);
            Assert.Contains(Captured.Entries, e => e.Message.StartsWith("DownloadLanguagePack downloader error. ", StringComparison.Ordinal)
                && e.Message.EndsWith(" code 404", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(PersistentRoot, "missing.mo.bytes")));

            Run(Manager.DownloadFile(server.BaseUrl + "/kr.mo.bytes"));
            Assert.Equal(File.ReadAllBytes(Path.Combine(tree, "kr.mo.bytes")), File.ReadAllBytes(Path.Combine(PersistentRoot, "kr.mo.bytes")));
            Assert.Contains(Captured.Entries, e => e.Message == "保存kr.mo.bytes");
            // The successful download does not clear the flag raised by the 404.
            Assert.True(Manager.HasError);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
