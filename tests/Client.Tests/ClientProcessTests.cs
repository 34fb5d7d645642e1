/*
 * Starts the client as a separate process and judges it only by what a user would see: exit code,
 * standard output, standard error and the PNG it saves. Runs that end by themselves go through
 * ClientProcess.Run, while the signal test uses Start, waits for a log line, then collects the
 * result with Finish. Refused input is expected to exit with 2, a run that fails later with 1, and
 * a clean one with 0. Tests that need files keep them in a fresh temporary folder.
 */
using Orvix.Client;

namespace Client.Tests;

public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no two tests share this
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, which would fail a test that had
        // passed.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var (exitCode, output, _) = ClientProcess.Run("--help");

        Assert.Equal(0, exitCode);
        Assert.Contains(CommandLine.Usage, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bogus", "orvix-client: unknown option \"--bogus\"")]
    [InlineData("--scene=nowhere", "orvix-client: no scene is called \"nowhere\"; the built-in scenes are: demo")]
    public void Bad_arguments_fail_with_the_reason_on_standard_error(string arg, string message)
    {
        var (exitCode, _, error) = ClientProcess.Run(arg, "--headless");

        Assert.Equal(2, exitCode);
        // Matching from the start means nothing may be printed to standard error before the
        // reason; text after it is allowed.
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_without_a_frame_count_runs_until_told_to_stop_and_then_quits_cleanly()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("SIGTERM is a POSIX signal");
        }

        using var client = ClientProcess.Start("--scene", "demo", "--headless", "--data-dir", Path.Combine(folder, "data"));
        // The signal must not go out before this line appears, or the test would catch the client
        // starting up instead of running.
        client.WaitFor("[info] Running scene \"demo\" headless");
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", client.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            // This waits for the kill command, not for the client.
            Assert.True(kill.WaitForExit(TimeSpan.FromSeconds(10)));
        }

        var (exitCode, output, error) = client.Finish();
        // A process that SIGTERM ends by default does not report 0, so a zero shows the client
        // handled the signal and shut down itself.
        Assert.True(exitCode == 0, error);
        Assert.Contains("[info] Stopped after ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        // The folder exists, so the check before the run passes, but no file can be made in it (not even by root).
        var shot = "/proc/orvix-shot-" + Guid.NewGuid().ToString("N") + ".png";

        // With no --frames, --screenshot alone means one frame, so the run ends by itself.
        var (exitCode, _, error) = ClientProcess.Run("--scene", "demo", "--headless", "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"));

        // The reason goes with a wrong code: one fresh-clone run exited 2 here and said no more.
        Assert.True(exitCode == 1, "exit code " + exitCode + ": " + error);
        Assert.Contains("Could not write the screenshot to " + shot, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_splash_fades_in_the_packaged_logo()
    {
        // Neither --scene nor --boot is given, so the client begins with its start-up screens.
        var shot = Path.Combine(folder, "splash.png");
        var (exitCode, _, error) = ClientProcess.Run("--no-update", "--headless", "--frames", "90", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exitCode == 0, error);
        var image = ClientProcess.ReadPng(shot);

        // The logo's red ring, above its centre (360, 560), and its gold rim further out; a logo without its
        // picture is a plain white square there.
        var ring = ClientProcess.Pixel(image, 360, 560 - 155);
        // The ratios reject white, since 255 is not more than 2 x 255, yet accept a logo still
        // fading in: (100, 40, 40) passes.
        Assert.True(ring.r > 80 && ring.r > 2 * ring.g && ring.r > 2 * ring.b, "the logo's ring is red, not " + ring);
        var rim = ClientProcess.Pixel(image, 360, 560 - 174);
        // White fails here too, because its blue is not below its green.
        Assert.True(rim.r > 100 && rim.g > 70 && rim.b < rim.g, "the logo's rim is gold, not " + rim);
    }

    [Fact]
    public void Headless_run_steps_the_frames_writes_the_screenshot_and_exits()
    {
        var shot = Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "shots")).FullName, "headless.png");
        var (exitCode, output, error) = ClientProcess.Run("--scene", "demo", "--headless", "--frames", "5", "--screenshot", shot,
            "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exitCode == 0, error);
        // The count also checks that stepping a frame does not draw it: only the captured one of
        // the five is rasterised.
        Assert.Contains("Screenshot of frame 5 written to " + shot + " (the screen drawn on the CPU in 1 of 5 frames)", output, StringComparison.Ordinal);
        // Without a window the frame is rasterised on the CPU: the picture still shows the scene.
        DemoPixels.AssertShowsDemo(ClientProcess.ReadPng(shot));
    }

    [Fact]
    public void The_screen_shape_sizes_the_frame_and_a_notch_blacks_out_the_strip_above_the_safe_area()
    {
        var settings = Path.Combine(folder, "phone.json");
        // The file and the command line disagree on the width on purpose: a 1200-pixel picture
        // proves --screen wins, while the notch still comes from the file.
        File.WriteAllText(settings, "{\"screen\": \"900x1600\", \"notchHeight\": 60}");
        var shot = Path.Combine(folder, "shape.png");
        var (exitCode, _, error) = ClientProcess.Run("--scene", "gallery", "--headless", "--frames", "3", "--screenshot", shot,
            "--settings", settings, "--screen", "1200x1600", "--data-dir", Path.Combine(folder, "data"));

        Assert.True(exitCode == 0, error);
        var image = ClientProcess.ReadPng(shot);
        Assert.Equal((1200, 1600), (image.Width, image.Height));
        bool Black(int x, int y) => ClientProcess.Pixel(image, x, y) is { r: 0, g: 0, b: 0 };
        // Row 30 lies halfway down the 60-pixel strip and is probed at both edges and the middle.
        Assert.All(new[] { 0, 600, 1199 }, x => Assert.True(Black(x, 30)));
        // Row 70 is just below the strip, where one pixel that isn't black is enough.
        Assert.False(Enumerable.Range(0, image.Width).All(x => Black(x, 70)));
    }

    [Fact]
    public void A_settings_file_with_an_absurd_screen_is_refused_before_a_window_opens()
    {
        var settings = Path.Combine(folder, "phone.json");
        File.WriteAllText(settings, "{\"screen\": \"0x0\"}");

        var (exitCode, _, error) = ClientProcess.Run("--scene", "demo", "--headless", "--settings", settings);

        Assert.Equal(2, exitCode);
        // The message names the JSON key, not the --screen option, so the user knows which source
        // to correct.
        Assert.Contains("\"screen\": 0x0 is not a phone screen", error, StringComparison.Ordinal);
    }
}
