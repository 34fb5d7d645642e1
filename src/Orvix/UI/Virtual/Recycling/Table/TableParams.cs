namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>A table adapter's parameters: the row and value templates, the column width and the header row.</summary>
public class TableParams : BaseParams
{
    /// <summary>A row; a child named "IndexText" with a text, when present, shows the row's label.</summary>
    public RectTransform? tuplePrefab;

    /// <summary>One value of a row: a rectangle with a text inside.</summary>
    public RectTransform? valuePrefab;

    public float columnWidth = 150f;

    /// <summary>Room left at the start of every row for its label.</summary>
    public float indexColumnWidth;

    /// <summary>Where the column headers go; no header row when not set.</summary>
    public RectTransform? headerContainer;

    /// <summary>One column header: a button with a text inside; clicking it sorts when the table allows.</summary>
    public RectTransform? headerValuePrefab;
}
