namespace Orvix.UI;

/// <summary>
/// Base of the UI components: a behaviour that lives on a rect transform (one is put in place of a plain transform
/// when the first UI component is added) and hears when that rectangle's dimensions change.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? rectTransformValue;

    public RectTransform rectTransform => rectTransformValue ??= EnsureRectTransform(sceneObject);

    /// <summary>Whether the component takes part in the UI now (enabled on an active object).</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected override void Awake()
    {
        base.Awake();
        rectTransform.uiBehaviours.Add(this);
    }

    protected override void OnDestroy()
    {
        rectTransformValue?.uiBehaviours.Remove(this);
        base.OnDestroy();
    }

    /// <summary>The rectangle changed size or place; subclasses react (masks update clip data, fitters resize).</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    internal void RectTransformDimensionsChanged() => OnRectTransformDimensionsChange();

    internal static RectTransform EnsureRectTransform(SceneObject owner) =>
        owner.transform as RectTransform ?? owner.AddComponent<RectTransform>();
}
