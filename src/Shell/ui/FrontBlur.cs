using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// While enabled, every active graphic on its object and below draws with <see cref="material"/> (a blur, say);
/// when disabled they go back to the default material.
/// </summary>
public sealed class FrontBlur : Behaviour
{
    public Material? material;

    // The graphics given the material; kept because on deactivation of the object they can no longer be found as
    // active descendants, yet they still have to be given their default material back.
    private Graphic[] applied = [];

    // When the whole object is activated, this runs before its children count as active; the next frame covers them.
    private bool coverAgain;

    protected override void OnEnable()
    {
        base.OnEnable();
        Cover();
        coverAgain = true;
    }

    protected override void Update()
    {
        base.Update();
        if (coverAgain)
        {
            coverAgain = false;
            Cover();
        }
    }

    protected override void OnDisable()
    {
        foreach (var graphic in applied)
        {
            if (IsAlive(graphic))
            {
                graphic.material = null;
            }
        }

        applied = [];
        coverAgain = false;
        base.OnDisable();
    }

    private void Cover()
    {
        applied = GetComponentsInChildren<Graphic>(includeInactive: false);
        foreach (var graphic in applied)
        {
            graphic.material = material;
        }
    }
}
