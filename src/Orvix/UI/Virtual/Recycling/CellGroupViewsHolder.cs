namespace Orvix.UI.Virtual.Recycling;

/// <summary>A grid row: the unit the grid recycles, holding one views holder per cell.</summary>
public sealed class CellGroupViewsHolder<TCellVH> : AbstractViewsHolder
    where TCellVH : CellViewsHolder
{
    public TCellVH[] ContainingCellViewsHolders { get; internal set; } = [];

    internal void AttachRoot(RectTransform groupRoot) => root = groupRoot;
}
