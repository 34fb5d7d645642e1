/*
 * Runs the client for ten frames with a temporary data folder, has it save a screenshot and checks
 * that picture for the demo scene, skipping where no display is available.
 */
using Orvix.Raylib;
using Orvix.Tests.Client;

namespace Orvix.Tests.Raylib;

/// <summary>The client in its real window, as a person would start it, checked through its screenshot.</summary>
public sealed class ClientWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test leaves no folder behind, and deleting a missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Windowed_screenshot_shows_the_demo_scene()
    {
        if (RaylibWindow.DisplayUnavailableReason is { } reason)
        {
            Assert.Skip("Windowed test skipped: " + reason);
        }

        var shot = Path.Combine(folder, "window.png");
        var (exitCode, _, error) = ClientProcess.Run("--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));

        // Checked before the picture is read, so a failed run reports its own error text.
        Assert.True(exitCode == 0, error);
        DemoPixels.AssertShowsDemo(ClientProcess.ReadPng(shot));
    }
}
