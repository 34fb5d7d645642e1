using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// Greying widgets out with a material (usually <see cref="Material.greyMaterial"/>), and back: a null material
/// restores the default one.
/// </summary>
public static class UIGrayExtensionMethods
{
    public static void SetGray(this Image target, Material? grayMat, bool isCascadeChild)
    {
        ArgumentNullException.ThrowIfNull(target);
        Apply(target, target, grayMat, isCascadeChild);
    }

    public static void SetGray(this Text target, Material? grayMat, bool isCascadeChild)
    {
        ArgumentNullException.ThrowIfNull(target);
        Apply(target, target, grayMat, isCascadeChild);
    }

    /// <summary>The button's own graphic is its target graphic, or the graphic on its object when it names none.</summary>
    public static void SetGray(this Button target, Material? grayMat, bool isCascadeChild)
    {
        ArgumentNullException.ThrowIfNull(target);
        Apply(target, target.targetGraphic ?? target.GetComponent<Graphic>(), grayMat, isCascadeChild);
    }

    private static void Apply(Component target, Graphic? own, Material? grayMat, bool isCascadeChild)
    {
        if (isCascadeChild)
        {
            foreach (var graphic in target.GetComponentsInChildren<Graphic>(includeInactive: false))
            {
                graphic.material = grayMat;
            }
        }

        if (own is not null && EngineObject.IsAlive(own))
        {
            own.material = grayMat;
        }
    }
}
