namespace Orvix.DeviceHost;

/// <summary>The app link that opened the game: its parameters come from the settings and are handed over once.</summary>
public sealed class AppLinks
{
    public const string FeatureName = "VantoSDKLinkTypeIAP";

    private readonly object gate = new();
    private string? pending;
    private bool read;

    /// <summary>Returns the link's parameters and forgets them, so the same link is not acted on twice.</summary>
    public string resetLink()
    {
        lock (gate)
        {
            if (!read)
            {
                pending = DesktopDevice.Settings.AppLinkParams;
                read = true;
            }

            var value = pending ?? string.Empty;
            pending = string.Empty;
            return value;
        }
    }
}
