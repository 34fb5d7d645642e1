namespace Orvix.Device;

/// <summary>
/// The system clipboard. The window installs its host; without one (headless, tests) the text is kept in the process,
/// so copy and paste still work within it.
/// </summary>
public static class Clipboard
{
    private static string localText = string.Empty;

    public static IClipboardHost? Host { get; set; }

    public static string text
    {
        get => Host?.GetText() ?? localText;
        set
        {
            var text = value ?? string.Empty;
            if (Host is { } host)
            {
                host.SetText(text);
            }
            else
            {
                localText = text;
            }
        }
    }

    public static void Reset()
    {
        Host = null;
        localText = string.Empty;
    }
}
