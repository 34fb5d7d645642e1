namespace Orvix.UI.Virtual.Recycling;

/// <summary>A grid adapter's parameters: the cell template and how many cells a row holds.</summary>
public class GridParams : BaseParams
{
    public RectTransform? cellPrefab;

    /// <summary>Cells per row (per column in a horizontal grid); 0 fits as many as the viewport holds.</summary>
    public int cellsPerGroup;

    /// <summary>Space between the cells of a row.</summary>
    public float cellSpacing;
}
