namespace Orvix.UI;

/// <summary>
/// Fades, disables and hides from pointers a whole subtree: its alpha multiplies every graphic's, and
/// <see cref="interactable"/> and <see cref="blocksRaycasts"/> apply to everything below unless a lower group
/// ignores its parents.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField]
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Math.Clamp(value, 0f, 1f);
    }

    [field: SerializeField]
    public bool interactable { get; set; } = true;

    [field: SerializeField]
    public bool blocksRaycasts { get; set; } = true;

    [field: SerializeField]
    public bool ignoreParentGroups { get; set; }

    protected override void Awake()
    {
        base.Awake();
        rectTransform.canvasGroup = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(rectTransform.canvasGroup, this))
        {
            rectTransform.canvasGroup = null;
        }

        base.OnDestroy();
    }

    /// <summary>Whether the groups above <paramref name="target"/> (and on it) let it be interacted with.</summary>
    internal static bool AllowsInteraction(Transform target) => Walk(target, g => g.interactable);

    internal static bool AllowsRaycasts(Transform target) => Walk(target, g => g.blocksRaycasts);

    private static bool Walk(Transform target, Func<CanvasGroup, bool> allows)
    {
        for (Transform? t = target; t is not null; t = t.parent)
        {
            if (t is RectTransform { canvasGroup: { } group } && group.isActiveAndEnabled)
            {
                if (!allows(group))
                {
                    return false;
                }

                if (group.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
