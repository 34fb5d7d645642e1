namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// Marks a window of the overlay and says what the back button does to it (a dialog is cancelled, the picker
/// closes with nothing picked).
/// </summary>
internal sealed class OverlayWindow : Behaviour
{
    public Action? Back { get; set; }
}
