/*
 * Keeps two buttons in step with one on/off flag and one interactable flag. Clicks and script
 * assignments both go through IsOn, which refreshes the buttons and then notifies listeners.
 * Writing the public fields directly shows nothing until ChangeSwitchState runs.
 */
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>An on/off switch of two buttons: the "on" button shows while on (clicking it turns the switch off), and the other way round.</summary>
public sealed class UISwitch : Behaviour
{
    public Button? btnOn;
    public Button? btnOff;
    public bool isOn = true;
    public bool interactable = true;
    public SwitchEvent onSwitchChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            isOn = value;
            ChangeSwitchState();
            // Raised on each assignment, even of the same value, and after the buttons have been
            // refreshed.
            onSwitchChanged.Invoke(value);
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ChangeSwitchState();
        }
    }

    public void ChangeSwitchState()
    {
        if (btnOn is not null)
        {
            btnOn.sceneObject.SetActive(isOn);
            btnOn.interactable = interactable;
        }

        if (btnOff is not null)
        {
            btnOff.sceneObject.SetActive(!isOn);
            btnOff.interactable = interactable;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Listeners are added once, for the buttons present at Awake.
        btnOn?.onClick.AddListener(() => IsOn = false);
        btnOff?.onClick.AddListener(() => IsOn = true);
    }

    public sealed class SwitchEvent : UIEvent<bool>
    {
    }
}
