namespace Orvix.Testing;

/// <summary>
/// Holds the X display for one test assembly at a time. Test projects run side by side on the display the test
/// command made, and a window opened by one steals the focus and the synthetic input another is checking. The lock
/// is a file named after the display, so runs on other displays do not wait for each other.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);
    private readonly FileStream? held;

    public DisplayLock()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // No display: the window tests skip, so there is nothing to share.
            return;
        }

        var name = "orvix-display-" + string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')) + ".lock";
        var path = Path.Combine(Path.GetTempPath(), name);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock that other processes see.
                held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (waited.Elapsed < Patience)
            {
                Thread.Sleep(100);
            }
        }
    }

    public void Dispose() => held?.Dispose();
}
