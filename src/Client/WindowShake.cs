using Rl = Raylib_cs.Raylib;

namespace Orvix.Client;

/// <summary>
/// The desktop phone's vibration: the window trembles about where it stood for the vibration's time, harder for a
/// stronger vibration, and comes back to its place. Main thread only, ticked once per frame.
/// </summary>
internal sealed class WindowShake
{
    private readonly Random random = new(7);
    private System.Numerics.Vector2 home;
    private double remaining;
    private int amplitude;

    public bool IsShaking => remaining > 0;

    /// <summary>Starts (or extends) a shake; power 0-255 as Android's amplitude, milliseconds as its duration.</summary>
    public void Start(int power, int milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        if (!IsShaking)
        {
            home = Rl.GetWindowPosition();
        }

        amplitude = Math.Clamp(power <= 0 ? 8 : power / 16, 3, 16);
        remaining = Math.Max(remaining, Math.Min(milliseconds, 5000) / 1000.0);
    }

    public void Tick(double seconds)
    {
        if (!IsShaking)
        {
            return;
        }

        remaining -= seconds;
        if (remaining <= 0)
        {
            Rl.SetWindowPosition((int)home.X, (int)home.Y);
            return;
        }

        Rl.SetWindowPosition((int)home.X + random.Next(-amplitude, amplitude + 1), (int)home.Y + random.Next(-amplitude, amplitude + 1));
    }
}
