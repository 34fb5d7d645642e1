namespace Orvix.UI;

/// <summary>Whether lines that do not fit the rectangle's height are dropped or drawn anyway.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
