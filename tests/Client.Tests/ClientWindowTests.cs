/*
 * Runs the client without --headless, so a real window opens, and checks both its picture and its
 * way of closing. Both tests skip with a reason where no display is available, and the closing
 * test also needs synthetic input. They share the Display collection, which keeps them from
 * running in parallel with other tests.
 */
using Orvix.Raylib;

namespace Client.Tests;

/// <summary>The client in its real window, as a person would start it, checked through its screenshot.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ClientWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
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
        var (exitCode, _, error) = ClientProcess.Run("--scene", "demo", "--frames", "10", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exitCode == 0, error);
        // These are the same probes the headless test uses, so the window and the CPU rasteriser
        // must agree on the colours.
        DemoPixels.AssertShowsDemo(ClientProcess.ReadPng(shot));
    }

    [Fact]
    public void Closing_the_window_quits_the_client_cleanly()
    {
        if (RaylibWindow.DisplayUnavailableReason is { } reason)
        {
            Assert.Skip("Windowed test skipped: " + reason);
        }

        using var x = XTest.TryOpen(out var noInput);
        if (x is null)
        {
            Assert.Skip("Synthetic input unavailable: " + noInput);
        }

        using var client = ClientProcess.Start("--scene", "demo", "--data-dir", Path.Combine(folder, "data"));
        // The client runs until its window is closed; close it as a window manager's close button would.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The window appears some time after the process starts, so the request is repeated every
        // 100 ms until it succeeds. An early exit or 60 seconds without success fails the test
        // instead of looping forever.
        while (!x.RequestClose(client.Id))
        {
            Assert.False(client.HasExited, "the client exited before its window was closed");
            Assert.True(DateTime.UtcNow < deadline, "the client's window did not appear within 60 s");
            Thread.Sleep(100);
        }

        var (exitCode, output, error) = client.Finish();
        // Zero shows that the client shut down in order after the close request.
        Assert.True(exitCode == 0, error);
        Assert.Contains("[info] Stopped after ", output, StringComparison.Ordinal);
    }
}
