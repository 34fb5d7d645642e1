/*
 * Checks that requests cannot reach anything outside the served tree, nor folders or hidden files
 * in it. Paths with ".." go through RawHttp, because HttpClient would normalise them before
 * sending; the link tests use an ordinary client, since their paths look harmless and only the
 * file system leads elsewhere. Each test starts its own fixture, so links made in one tree do not
 * affect another.
 */
using System.Net;

namespace Tools.Tests.Server;

public sealed class PathSafetyTests
{
    /// <summary>
    /// %2e, %2f and %5c are ".", "/" and "\", so the climbing paths must be caught after decoding
    /// and get 400. A folder, a dot path and a missing file all get the same 404; a method that is
    /// not served gets 405.
    /// </summary>
    [Theory]
    [InlineData("GET /../secret.txt HTTP/1.1", 400)]
    [InlineData("GET /Packs/%2e%2e/%2e%2e/version HTTP/1.1", 400)]
    [InlineData("GET /Packs/..%2f..%2fversion HTTP/1.1", 400)]
    [InlineData("GET /Packs%5c..%5cversion HTTP/1.1", 400)]
    [InlineData("GET /Packs/Upgrade HTTP/1.1", 404)]
    [InlineData("GET /.data/boot-events.jsonl HTTP/1.1", 404)]
    [InlineData("GET /nothing-here HTTP/1.1", 404)]
    [InlineData("DELETE /version HTTP/1.1", 405)]
    public async Task Escapes_directories_and_hidden_files_are_refused(string requestLine, int status)
    {
        await using var fx = await ServerFixture.StartAsync();
        var response = await RawHttp.SendAsync(fx.Server.Port, requestLine);
        Assert.Equal(status, RawHttp.StatusOf(response));
        // The right status is not enough: the reply must not carry file text in its body either.
        Assert.DoesNotContain("outside", response, StringComparison.Ordinal);
        Assert.DoesNotContain("apps", response, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_link_that_leads_out_of_the_tree_is_not_followed()
    {
        await using var fx = await ServerFixture.StartAsync();
        var outside = Path.Combine(fx.Root, "..", Path.GetFileName(fx.Root) + "-secret.txt");
        File.CreateSymbolicLink(Path.Combine(fx.Root, "link.txt"), Path.GetFullPath(outside));
        using var client = fx.Client();
        using var response = await client.GetAsync("link.txt", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_folder_link_that_leads_out_of_the_tree_is_not_followed()
    {
        await using var fx = await ServerFixture.StartAsync();
        var outside = Directory.CreateTempSubdirectory("orvix-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "shadow"), "outside");
            // The link is a folder in the middle of the path and "shadow" itself is a plain file,
            // so looking only at the last name would miss the escape.
            Directory.CreateSymbolicLink(Path.Combine(fx.Root, "Packs", "etc"), outside);
            Directory.CreateSymbolicLink(Path.Combine(fx.Root, "Packs", "inside"), Path.Combine(fx.Root, "Packs", "Upgrade"));
            using var client = fx.Client();
            var ct = TestContext.Current.CancellationToken;
            using (var response = await client.GetAsync("Packs/etc/shadow", ct))
            {
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
                Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync(ct), StringComparison.Ordinal);
            }

            // A link that stays inside the tree is served.
            using var inside = await client.GetAsync("Packs/inside/Android/1.0.0_1.0.1.zip", ct);
            Assert.Equal(HttpStatusCode.OK, inside.StatusCode);
        }
        finally
        {
            // This folder lies outside the fixture's root, so the test has to delete it itself.
            Directory.Delete(outside, recursive: true);
        }
    }
}
