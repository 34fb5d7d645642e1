namespace Orvix.UI.Virtual.Recycling;

/// <summary>A list adapter's parameters: the template every item's views are made from, unless the adapter picks another.</summary>
public class ListParams : BaseParams
{
    public RectTransform? itemPrefab;
}
