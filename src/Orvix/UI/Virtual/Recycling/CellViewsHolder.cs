namespace Orvix.UI.Virtual.Recycling;

/// <summary>The views of one grid cell; <see cref="AbstractViewsHolder.ItemIndex"/> is the cell's item index.</summary>
public class CellViewsHolder : AbstractViewsHolder
{
}
