using System.Numerics;

namespace Orvix.UI.Virtual;

/// <summary>
/// A cell of a virtualised list or grid: made once from the view's template, then given item after item as the
/// viewport moves. <see cref="Index"/> is the item it shows now; <see cref="Context"/> is shared by all cells of
/// the view.
/// </summary>
public abstract class ScrollViewCell<TItem, TContext> : UIBehaviour
    where TContext : class
{
    /// <summary>The item index this cell shows, -1 before its first item.</summary>
    public int Index { get; internal set; } = -1;

    public TContext Context { get; internal set; } = null!;

    public bool IsVisible => sceneObject.activeSelf;

    /// <summary>Called once, when the view has made the cell.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Called when the cell is given an item, and again on a refresh of the visible cells.</summary>
    public abstract void UpdateContent(TItem itemData);

    /// <summary>
    /// Places the cell: <paramref name="normalizedPosition"/> is its centre in the viewport (0 start, 1 end),
    /// <paramref name="localPosition"/> its place in its parent. Overrides call this first to keep the placement.
    /// </summary>
    public virtual void UpdatePosition(float normalizedPosition, Vector2 localPosition) =>
        rectTransform.anchoredPosition = localPosition;

    public virtual void SetVisible(bool visible)
    {
        if (sceneObject.activeSelf != visible)
        {
            sceneObject.SetActive(visible);
        }
    }
}
