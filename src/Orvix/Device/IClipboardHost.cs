namespace Orvix.Device;

/// <summary>The system clipboard as the window offers it.</summary>
public interface IClipboardHost
{
    string GetText();

    void SetText(string text);
}
