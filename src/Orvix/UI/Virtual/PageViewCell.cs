namespace Orvix.UI.Virtual;

/// <summary>
/// A cell of a virtualised page view: made once from the template and reused. The view tells it its position
/// along the view (0 to 1 across the visible span); where that puts the cell is the cell's own choice.
/// </summary>
public abstract class PageViewCell<TItem, TContext> : UIBehaviour
    where TContext : class
{
    public int Index { get; internal set; } = -1;

    public TContext Context { get; internal set; } = null!;

    public bool IsVisible => sceneObject.activeSelf;

    public virtual void Initialize()
    {
    }

    public abstract void UpdateContent(TItem itemData);

    public abstract void UpdatePosition(float position);

    public virtual void SetVisible(bool visible)
    {
        if (sceneObject.activeSelf != visible)
        {
            sceneObject.SetActive(visible);
        }
    }
}
