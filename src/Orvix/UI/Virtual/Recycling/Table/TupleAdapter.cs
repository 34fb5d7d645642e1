using System.Numerics;

namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>The value cells of one table row, one per column, side by side after the row's label.</summary>
public sealed class TupleAdapter
{
    private readonly List<Text?> values = [];
    private readonly RectTransform row;
    private readonly RectTransform valuePrefab;
    private readonly float columnWidth;
    private readonly float indexWidth;

    internal TupleAdapter(RectTransform row, RectTransform valuePrefab, float columnWidth, float indexWidth)
    {
        this.row = row;
        this.valuePrefab = valuePrefab;
        this.columnWidth = columnWidth;
        this.indexWidth = indexWidth;
    }

    public int ValuesCount => values.Count;

    /// <summary>The text showing column <paramref name="column"/>, or null when that cell has none.</summary>
    public Text? GetValueText(int column) => values[column];

    /// <summary>Shows <paramref name="tuple"/>: one cell per column, made when the columns first need it.</summary>
    public void ResetWithTuple(ITuple tuple, ITableColumns columns)
    {
        ArgumentNullException.ThrowIfNull(tuple);
        ArgumentNullException.ThrowIfNull(columns);
        while (values.Count < columns.ColumnsCount)
        {
            var cell = (RectTransform)EngineObject.Instantiate(valuePrefab.sceneObject, row).transform;
            cell.sceneObject.SetActive(true);
            cell.anchorMin = new Vector2(0f, 0f);
            cell.anchorMax = new Vector2(0f, 1f);
            cell.pivot = new Vector2(0f, 0.5f);
            cell.sizeDelta = new Vector2(columnWidth, 0f);
            cell.anchoredPosition = new Vector2(indexWidth + (values.Count * columnWidth), 0f);
            values.Add(cell.sceneObject.GetComponentInChildren<Text>());
        }

        for (var c = 0; c < values.Count; c++)
        {
            var text = values[c];
            if (text is null)
            {
                continue;
            }

            var shows = c < columns.ColumnsCount;
            text.sceneObject.SetActive(shows);
            if (shows)
            {
                text.text = TableValues.Format(c < tuple.Length ? tuple.GetValue(c) : null, columns.GetColumnState(c).Info);
            }
        }
    }
}
