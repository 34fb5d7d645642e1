/*
 * Works together with Toggle.Set, which asks IsOnlyOn before switching off and calls
 * NotifyToggleOn after switching on. Both bulk methods here raise allowSwitchOff while they run
 * and put it back afterwards.
 */
namespace Orvix.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, also at least one.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    [field: SerializeField]
    public bool allowSwitchOff { get; set; }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        // Without this, Toggle.Set would refuse to switch off the last toggle still on.
        allowSwitchOff = true;
        // Iterates over a copy, since a listener may enable, disable or regroup toggles and so
        // change the list.
        foreach (var toggle in toggles.ToArray())
        {
            if (sendCallback)
            {
                toggle.isOn = false;
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }

        allowSwitchOff = keep;
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>
    /// Also true when no toggle is on, so the caller asks this just for a toggle that is on itself.
    /// </summary>
    internal bool IsOnlyOn(Toggle toggle) => toggles.All(t => ReferenceEquals(t, toggle) || !t.isOn);

    internal void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle))
            {
                if (sendCallback)
                {
                    other.isOn = false;
                }
                else
                {
                    other.SetIsOnWithoutNotify(false);
                }
            }
        }

        allowSwitchOff = keep;
    }
}
