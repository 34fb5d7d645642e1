namespace Orvix.UI.Virtual.Recycling;

/// <summary>
/// The views of one visible item: a root made from a template, and whatever subclasses collect from it. An adapter
/// makes as few as the viewport needs and moves them from item to item.
/// </summary>
public abstract class AbstractViewsHolder
{
    public RectTransform root = null!;

    /// <summary>The item this holder shows; -1 while it waits to be reused.</summary>
    public int ItemIndex { get; set; } = -1;

    /// <summary>The template the root was made from, so that items of another template are not given this holder.</summary>
    public RectTransform? Template { get; private set; }

    /// <summary>Set by <see cref="MarkForRebuild"/>: the views changed and the item's size is to be measured again.</summary>
    public bool IsMarkedForRebuild { get; private set; }

    /// <summary>Makes the root from <paramref name="rootPrefab"/> under <paramref name="parent"/> for item <paramref name="itemIndex"/>.</summary>
    public void Init(RectTransform rootPrefab, RectTransform parent, int itemIndex, bool activateRootGameObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(rootPrefab);
        ArgumentNullException.ThrowIfNull(parent);
        Template = rootPrefab;
        root = EngineObject.Instantiate(rootPrefab.sceneObject, parent).transform as RectTransform
            ?? throw new InvalidOperationException($"The item template '{rootPrefab.name}' has no rect transform.");
        ItemIndex = itemIndex;
        if (activateRootGameObject)
        {
            root.sceneObject.SetActive(true);
        }

        if (callCollectViews)
        {
            CollectViews();
        }
    }

    /// <summary>Finds the views the holder fills, once, after the root is made.</summary>
    public virtual void CollectViews()
    {
    }

    public virtual void MarkForRebuild() => IsMarkedForRebuild = true;

    public virtual void UnmarkForRebuild() => IsMarkedForRebuild = false;

    /// <summary>Called just before the root is destroyed.</summary>
    public virtual void OnBeforeDestroy()
    {
    }
}
