using System.Numerics;

namespace Orvix.UI.Virtual;

/// <summary>
/// A virtualised grid: items fill rows of <see cref="CellsPerUnit"/> cells (given, or as many as fit across the
/// viewport), and only the rows in view exist. Subclasses name the row group and cell template in
/// <see cref="SetupCellTemplate"/> by calling <see cref="Setup{TGroup}"/>.
/// </summary>
public abstract class VirtualGridView<TItem, TContext> : VirtualScrollRectView<TItem, TContext>
    where TContext : class, new()
{
    private SceneObject? cellTemplate;
    private Type groupType = typeof(GridRowGroup);
    private int columns = 1;

    /// <summary>Cells per row; 0 fits as many as the viewport's width holds.</summary>
    [SerializeField]
    public int columnCount;

    /// <summary>Space between the cells of a row.</summary>
    [SerializeField]
    public float cellSpacing;

    protected sealed override SceneObject? CellTemplate => cellTemplate;

    protected sealed override float UnitLength => CellLength(along: true);

    protected sealed override int CellsPerUnit => columns;

    /// <summary>Asked once, while the grid sets up: call <see cref="Setup{TGroup}"/> with the cell template.</summary>
    protected abstract void SetupCellTemplate();

    protected void Setup<TGroup>(SceneObject template)
        where TGroup : GridRowGroup
    {
        cellTemplate = template ?? throw new ArgumentNullException(nameof(template));
        groupType = typeof(TGroup);
    }

    protected override void OnSetUp()
    {
        SetupCellTemplate();
        if (cellTemplate is null)
        {
            return;
        }

        if (columnCount > 0)
        {
            columns = columnCount;
            return;
        }

        var view = ScrollRect.viewport ?? ScrollRect.rectTransform;
        var across = Axis == ScrollAxis.Vertical ? view.rect.width : view.rect.height;
        columns = Math.Max(1, (int)MathF.Floor((across + cellSpacing) / (CellLength(along: false) + cellSpacing)));
    }

    private float CellLength(bool along)
    {
        var size = cellTemplate is null ? Vector2.Zero : ((RectTransform)cellTemplate.transform).rect.size;
        return (Axis == ScrollAxis.Vertical) == along ? size.Y : size.X;
    }

    private protected sealed override Unit BuildUnit(RectTransform parent)
    {
        var groupObject = new SceneObject("CellGroup", parent, typeof(RectTransform));
        groupObject.AddComponent(groupType);
        var cells = new ScrollViewCell<TItem, TContext>[columns];
        for (var i = 0; i < columns; i++)
        {
            cells[i] = MakeCell(groupObject.transform);
        }

        return new Unit((RectTransform)groupObject.transform, cells);
    }

    private protected sealed override void PlaceUnit(Unit unit, float start, float normalizedPosition)
    {
        var vertical = Axis == ScrollAxis.Vertical;
        var along = CellLength(along: true);
        var across = CellLength(along: false);
        var rowWidth = (columns * across) + ((columns - 1) * cellSpacing);
        var root = unit.Root;
        root.anchorMin = root.anchorMax = vertical ? new Vector2(0.5f, 1f) : new Vector2(0f, 0.5f);
        root.pivot = new Vector2(0.5f, 0.5f);
        root.sizeDelta = vertical ? new Vector2(rowWidth, along) : new Vector2(along, rowWidth);
        var centre = start + (along / 2f);
        root.anchoredPosition = vertical ? new Vector2(0f, -centre) : new Vector2(centre, 0f);
        for (var c = 0; c < unit.Cells.Length; c++)
        {
            var cell = unit.Cells[c];
            if (!cell.IsVisible)
            {
                continue;
            }

            var rect = cell.rectTransform;
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            var x = (-rowWidth / 2f) + (across / 2f) + (c * (across + cellSpacing));
            cell.UpdatePosition(normalizedPosition, vertical ? new Vector2(x, 0f) : new Vector2(0f, -x));
        }
    }
}
