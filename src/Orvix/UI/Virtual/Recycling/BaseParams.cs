namespace Orvix.UI.Virtual.Recycling;

/// <summary>What every recycling adapter is set up with; the layout fills it.</summary>
public class BaseParams
{
    /// <summary>Where the items' views live; the scroll rect's content when not set.</summary>
    public RectTransform? content;

    public ScrollAxis orientation = ScrollAxis.Vertical;

    /// <summary>Space between items along the scroll axis.</summary>
    public float spacing;

    public float paddingHead;

    public float paddingTail;

    /// <summary>Size of an item along the scroll axis until it is measured.</summary>
    public float defaultItemSize = 100f;

    /// <summary>The items repeat without end in both directions.</summary>
    public bool loopItems;
}
