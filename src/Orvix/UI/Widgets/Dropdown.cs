using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// A button that opens a list of options. Opening copies the inactive <see cref="template"/> (which holds one
/// toggle row) into a list drawn above everything, with one row per option, and puts a full-screen blocker behind
/// it that closes the list when clicked. Subclasses hook the creation and destruction of the list and the blocker.
/// </summary>
public partial class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Sorting order of an open list; the blocker sits one below it.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField]
    private int valueField;
    private SceneObject? list;
    private SceneObject? blocker;
    private readonly List<DropdownItem> items = [];

    /// <summary>The inactive list template: a rectangle whose content holds one row with a toggle and a label.</summary>
    [field: SerializeField]
    public RectTransform? template { get; set; }

    [field: SerializeField]
    public Text? captionText { get; set; }

    [field: SerializeField]
    public Image? captionImage { get; set; }

    /// <summary>The label of the template's row.</summary>
    [field: SerializeField]
    public Text? itemText { get; set; }

    [field: SerializeField]
    public Image? itemImage { get; set; }

    [field: SerializeField]
    public List<OptionData> options { get; set; } = [];

    public DropdownEvent onValueChanged { get; set; } = new();

    public bool IsExpanded => list is not null && IsAlive(list);

    public int value
    {
        get => valueField;
        set => Set(value, sendCallback: true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        options.AddRange(newOptions);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = valueField >= 0 && valueField < options.Count ? options[valueField] : null;
        if (captionText is not null && IsAlive(captionText))
        {
            captionText.text = option?.text ?? string.Empty;
        }

        if (captionImage is not null && IsAlive(captionImage))
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsActive() && IsInteractable())
        {
            Show();
        }
    }

    protected override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int input, bool sendCallback)
    {
        var clamped = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (clamped == valueField && input == clamped)
        {
            return;
        }

        var changed = clamped != valueField;
        valueField = clamped;
        RefreshShownValue();
        if (changed && sendCallback)
        {
            onValueChanged.Invoke(clamped);
        }
    }

    public class DropdownEvent : UIEvent<int>
    {
    }
}
