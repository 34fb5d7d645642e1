namespace Orvix;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,

    /// <summary>Landscape with the device's left side down.</summary>
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
