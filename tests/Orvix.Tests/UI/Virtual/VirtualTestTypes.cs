/*
 * Supplies small concrete lists, grids, pages and cells for testing the generic virtual views. A
 * view hands its cells a shared NumberContext, into which NumberCell writes its initializations
 * and updates, while the cells keep what they last showed and where they were placed. The template
 * fields must be set before a view builds cells.
 */
using System.Numerics;
using Orvix.UI;
using Orvix.UI.Virtual;

namespace Orvix.Tests.UI.Virtual;

public sealed class NumberContext
{
    public List<(int Cell, string Item)> Updates { get; } = [];

    public int Initialized { get; set; }
}

/// <summary>A list cell that writes the item it shows into its text and records every update.</summary>
public sealed class NumberCell : ScrollViewCell<string, NumberContext>
{
    public string? Shown { get; private set; }

    public float Normalized { get; private set; }

    public int Id { get; private set; }

    /// <summary>
    /// Raising the shared counter first gives ids from 1 upwards, so the counter also equals the
    /// number of cells initialized so far.
    /// </summary>
    public override void Initialize() => Id = ++Context.Initialized;

    public override void UpdateContent(string itemData)
    {
        Shown = itemData;
        Context.Updates.Add((Id, itemData));
    }

    public override void UpdatePosition(float normalizedPosition, Vector2 localPosition)
    {
        base.UpdatePosition(normalizedPosition, localPosition);
        Normalized = normalizedPosition;
    }
}

public sealed class NumberList : VirtualListView<string, NumberContext>
{
    public SceneObject? template;

    public float size = 100f;

    protected override SceneObject? CellTemplate => template;

    protected override float CellSize => size;
}

public sealed class NumberGrid : VirtualGridView<string, NumberContext>
{
    public SceneObject? template;

    protected override void SetupCellTemplate() => Setup<NumberRow>(template!);
}

public sealed class NumberRow : GridRowGroup
{
}

public sealed class NumberPageCell : PageViewCell<string, NumberContext>
{
    public string? Shown { get; private set; }

    /// <summary>
    /// NaN marks a cell that has not been positioned yet, since 0 is a real position.
    /// </summary>
    public float Position { get; private set; } = float.NaN;

    public override void UpdateContent(string itemData) => Shown = itemData;

    public override void UpdatePosition(float position)
    {
        Position = position;
        // Position 0.5 is the centre, so one full step of 1 spans 800 units: 0 gives x = -400 and
        // 1 gives x = 400.
        rectTransform.anchoredPosition = new Vector2((position - 0.5f) * 800f, 0f);
    }
}

public sealed class NumberPages : VirtualPageView<string, NumberContext>
{
    public SceneObject? template;

    protected override SceneObject? CellTemplate => template;
}
