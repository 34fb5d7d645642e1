namespace Orvix.UI;

/// <summary>How a canvas is placed: over the screen, in front of a camera, or as an object in the world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
