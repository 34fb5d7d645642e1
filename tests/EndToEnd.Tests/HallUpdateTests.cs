namespace EndToEnd.Tests;

/// <summary>The update is seen in the hall: new art arrives as a bundle, new behaviour as a script.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class HallUpdateTests
{
    private const string PlayAsGuest = "360,920@Sign-in screen shown";

    [Fact]
    public async Task The_update_brings_the_banner_new_card_art_and_the_script_that_deals_it()
    {
        await using var server = await UpdateServer.StartAsync();
        var before = Path.Combine(server.Folder, "before.png");
        var after = Path.Combine(server.Folder, "after.png");
        using (var packaged = server.StartClient("--no-update", "--frames", "500", "--tap", PlayAsGuest, "--screenshot", before))
        {
            Assert.Equal(0, packaged.WaitForExit());
            Assert.DoesNotContain("Hall banner deals", packaged.Output, StringComparison.Ordinal);
        }

        using (var updated = server.StartClient("--frames", "900", "--tap", PlayAsGuest, "--screenshot", after))
        {
            Assert.Equal(0, updated.WaitForExit());

            // The line the 1.0.2 script writes; the packaged script only shows art that 1.0.0 does not have.
            Assert.Matches(@"Hall banner deals (card_[SHDC](A|[2-9]|10|J|Q|K) ?){5}", updated.Output);
        }

        Assert.Equal(("1.0.2", true), server.Installation());
        var old = ClientProcess.ReadPng(before);
        var now = ClientProcess.ReadPng(after);
        int Differing(int x0, int y0, int x1, int y1)
        {
            var count = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var (a, b) = (ClientProcess.Pixel(old, x, y), ClientProcess.Pixel(now, x, y));
                    count += Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))) > 8 ? 1 : 0;
                }
            }

            return count;
        }

        // The banner strip changed almost everywhere; the welcome line above it did not (text edges may move by a
        // level or two from run to run).
        Assert.InRange(Differing(60, 270, 660, 345), 600 * 75 * 8 / 10, 600 * 75);
        Assert.Equal(0, Differing(0, 180, 720, 255));
    }
}
