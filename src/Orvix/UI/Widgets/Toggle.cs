/*
 * Keeps one on/off flag that clicks, isOn and the silent setter change through Set. Set first
 * refuses a change the group forbids, then stores the flag, has the group turn the others off,
 * updates the graphic and finally calls the listeners. Group membership follows the enabled state:
 * OnEnable registers the toggle and OnDisable removes it.
 */
namespace Orvix.UI;

/// <summary>An on/off switch: a click flips it (within a group, turning the others off), showing its check graphic when on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField]
    private bool isOnValue;
    [SerializeField]
    private ToggleGroup? groupValue;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark, shown exactly while the toggle is on.</summary>
    [field: SerializeField]
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            // A disabled toggle just remembers its group; OnEnable registers it later.
            if (value is not null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (isOnValue)
                {
                    // The newcomer wins: toggles already on in the group are switched off and
                    // their listeners called.
                    value.NotifyToggleOn(this);
                }
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, sendCallback: true);
    }

    /// <summary>Changes the state without calling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            // Set may refuse this, so clicking the last toggle on in a group that needs one
            // changes nothing.
            isOn = !isOn;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (groupValue is not null)
        {
            groupValue.RegisterToggle(this);
            if (isOnValue)
            {
                groupValue.NotifyToggleOn(this);
            }
        }

        // A serialized state has not passed through Set, so the graphic is matched to it here.
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOnValue == value)
        {
            return;
        }

        // The last toggle on in a group that needs one stays on.
        if (!value && groupValue is not null && groupValue.isActiveAndEnabled && !groupValue.allowSwitchOff && groupValue.IsOnlyOn(this))
        {
            return;
        }

        // Stored before the group is told, so listeners of the toggles being switched off already
        // find this one on.
        isOnValue = value;
        if (value && groupValue is not null && isActiveAndEnabled)
        {
            // Passing the flag along keeps a silent change silent for the whole group.
            groupValue.NotifyToggleOn(this, sendCallback);
        }

        ShowGraphic();
        if (sendCallback)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null && IsAlive(graphic))
        {
            graphic.enabled = isOnValue;
        }
    }

    public class ToggleEvent : UIEvent<bool>
    {
    }
}
