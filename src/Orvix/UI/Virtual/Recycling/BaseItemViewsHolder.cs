namespace Orvix.UI.Virtual.Recycling;

/// <summary>The views holder of one list item.</summary>
public class BaseItemViewsHolder : AbstractViewsHolder
{
}
