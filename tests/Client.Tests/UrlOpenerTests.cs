/*
 * Checks which addresses are handed on to be opened and which are turned away. The delegate given
 * to each opener records the start info and reports success, so no process runs. xUnit makes a new
 * instance for each case, so the recorded list starts empty.
 */
using System.Diagnostics;
using Orvix.Client;

namespace Client.Tests;

public sealed class UrlOpenerTests : EngineTestBase
{
    private readonly List<ProcessStartInfo> started = [];

    [Theory]
    [InlineData("https://example.com/store?id=1&ref=a b", "https://example.com/store?id=1&ref=a%20b")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("mailto:support@example.com", "mailto:support@example.com")]
    public void Web_and_mail_addresses_go_to_the_opener_as_one_argument(string url, string passed)
    {
        var opener = new UrlOpener(info =>
        {
            started.Add(info);
            return true;
        });

        Assert.True(opener.Open(url));

        var info = Assert.Single(started);
        // Off Windows the address must be a single argument with no shell, so its & stays part of
        // the text; the space has become %20.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal([passed], info.ArgumentList);
            Assert.False(info.UseShellExecute);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.example")]
    [InlineData("not a url")]
    public void Anything_else_is_refused_and_logged(string url)
    {
        var opener = new UrlOpener(info =>
        {
            started.Add(info);
            return true;
        });

        Assert.False(opener.Open(url));

        // Returning false is not enough: the launcher must not have been reached.
        Assert.Empty(started);
        Assert.Contains("Not opening \"" + url + "\": only http, https and mailto addresses are opened", Captured.Messages);
    }
}
