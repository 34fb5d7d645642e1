/*
 * Reduces pointer and selection events to three flags (pointer inside, pointer down, has
 * selection) and derives one tint from them. The handlers change a flag and then call ApplyState,
 * which works the state out afresh from the flags and IsInteractable, so no state is stored that
 * could drift. Awake finds the target graphic before OnEnable applies the first tint at once;
 * later changes fade. Subclasses overriding a handler must call the base version, or the flags and
 * the tint stop following the events.
 */
namespace Orvix.UI;

/// <summary>
/// Base of the interactive widgets: interactable or not (also through canvas groups above), tinting its target
/// graphic for normal, highlighted, pressed, selected and disabled, and selecting itself when pressed.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    [SerializeField]
    private bool interactableValue = true;
    private bool pointerInside;
    private bool pointerDown;
    private bool hasSelection;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue != value)
            {
                interactableValue = value;
                // A widget that can no longer be used must not keep the selection. The field is
                // already false here, so a tint applied while the selection is being cleared comes
                // out disabled too.
                if (!value && ReferenceEquals(EventSystem.current?.currentSelectedGameObject, sceneObject))
                {
                    EventSystem.current!.SetSelectedGameObject(null);
                }

                ApplyState(instant: false);
            }
        }
    }

    [field: SerializeField]
    public Transition transition { get; set; } = Transition.ColorTint;

    [field: SerializeField]
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted by the transition; the graphic on this object when not set.</summary>
    [field: SerializeField]
    public Graphic? targetGraphic { get; set; }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>
    /// Needs both flags: sliding off the widget while holding ends the pressed state, and sliding
    /// back restores it, because pointerDown stays set until the release or OnDisable.
    /// </summary>
    protected bool IsPressed() => IsActive() && pointerDown && pointerInside;

    protected bool IsHighlighted() => IsActive() && pointerInside && !pointerDown;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(transform);

    public virtual void Select()
    {
        // Does nothing without an event system, or while one is in the middle of changing the
        // selection, which avoids a nested change.
        if (EventSystem.current is { alreadySelecting: false } system)
        {
            system.SetSelectedGameObject(sceneObject);
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
        {
            return;
        }

        Select();
        pointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared without asking IsInteractable, so a widget switched off in the middle of a press
        // does not come back pressed.
        pointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState(instant: false);
    }

    protected override void Awake()
    {
        base.Awake();
        // Keeps a graphic that was assigned earlier and searches this object only when there is
        // none.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        // The matching up and exit events may not reach a disabled widget, so both flags are reset
        // here; otherwise it could reappear highlighted or pressed.
        pointerDown = false;
        pointerInside = false;
        ApplyState(instant: true);
        base.OnDisable();
    }

    /// <summary>Re-applies the tint of the current state (after <see cref="interactable"/> or a group changed).</summary>
    protected void ApplyState(bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic is null || !IsAlive(targetGraphic))
        {
            return;
        }

        var block = colors;
        // The first match wins: disabled, pressed, highlighted, selected, normal. A selected
        // widget held down with the pointer dragged outside has pointerDown true but pointerInside
        // false, so it shows the selected colour.
        var tint = !IsInteractable() ? block.disabledColor
            : pointerDown && pointerInside ? block.pressedColor
            : pointerInside ? block.highlightedColor
            : hasSelection ? block.selectedColor
            : block.normalColor;
        // The fade ignores the time scale, so it still runs while game time is stopped.
        targetGraphic.CrossFadeColor(tint * block.colorMultiplier, instant ? 0f : block.fadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    public enum Transition
    {
        None = 0,
        ColorTint = 1,
    }
}
