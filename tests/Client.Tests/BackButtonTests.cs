namespace Client.Tests;

/// <summary>The phone's back button in the game, pressed through the input queue: the hall asks, a dialog takes it.</summary>
public sealed class BackButtonTests : IDisposable
{
    private const string PlayAsGuest = "360,920@Sign-in screen shown";
    private const string Asks = "Hall asks whether to quit";

    // The quit dialog's positive button, 退出, stands right of centre near the bottom of the 600 x 380 panel.
    private const string QuitButton = "500,770";

    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Back_in_the_hall_asks_and_quit_in_the_dialog_ends_the_game()
    {
        var (exitCode, output, error) = ClientProcess.Run("--boot", "game", "--headless", "--frames", "1200", "--data-dir", Path.Combine(folder, "data"),
            "--tap", PlayAsGuest, "--tap", "back@Hall opened in", "--tap", QuitButton + "@" + Asks);

        Assert.True(exitCode == 0, error);
        Assert.Contains(Asks, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Stopped after 1200 frames", output, StringComparison.Ordinal);
        Assert.Contains("Stopped after ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Back_while_the_dialog_is_open_closes_it_without_reaching_the_hall()
    {
        var (exitCode, output, error) = ClientProcess.Run("--boot", "game", "--headless", "--frames", "900", "--data-dir", Path.Combine(folder, "data"),
            "--tap", PlayAsGuest, "--tap", "back@Hall opened in", "--tap", "back@" + Asks, "--tap", "back@+30");

        Assert.True(exitCode == 0, error);
        Assert.Contains("Stopped after 900 frames", output, StringComparison.Ordinal);

        // The second press closed the dialog and nothing else; the third found the hall again, which asked again.
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains(Asks, StringComparison.Ordinal)));
    }
}
