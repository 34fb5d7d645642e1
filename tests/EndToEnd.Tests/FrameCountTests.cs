namespace EndToEnd.Tests;

/// <summary>
/// A headless run with a frame count stops where the window would: its frames come at the frame rate in real time,
/// so the update, the loads and the language choice are as far along after N frames as on screen.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class FrameCountTests
{
    private const string Hall = "Hall opened in";

    // The game signs in first; a finger plays as guest once the sign-in screen is up.
    private const string PlayAsGuest = "360,920@Sign-in screen shown";

    [Fact]
    public async Task Nine_hundred_frames_from_a_fresh_folder_end_in_the_hall_with_the_update_installed()
    {
        await using var server = await UpdateServer.StartAsync();
        using var run = server.StartClient("--frames", "900", "--reset", "--tap", PlayAsGuest);

        Assert.Equal(0, run.WaitForExit());
        Assert.Contains("<color=green>热更完成！</color>", run.Output, StringComparison.Ordinal);
        Assert.Contains(Hall, run.Output, StringComparison.Ordinal);
        Assert.Contains("Stopped after 900 frames", run.Output, StringComparison.Ordinal);
        Assert.Equal(("1.0.2", true), server.Installation());
    }

    [Fact]
    public void Three_hundred_frames_of_the_game_on_packaged_resources_reach_the_hall()
    {
        var data = Directory.CreateTempSubdirectory("orvix-e2e-frames-").FullName;
        try
        {
            using var run = ClientProcess.Start("--boot", "game", "--headless", "--frames", "300", "--data-dir", data, "--tap", PlayAsGuest);

            Assert.Equal(0, run.WaitForExit());
            Assert.Contains(Hall, run.Output, StringComparison.Ordinal);
            Assert.Contains("Stopped after 300 frames", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
