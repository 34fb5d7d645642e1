namespace Orvix.UI.Virtual;

/// <summary>The direction a virtualised view scrolls in.</summary>
public enum ScrollAxis
{
    Vertical = 0,
    Horizontal = 1,
}
