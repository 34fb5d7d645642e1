using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Keeps the text label beside it in the current language, from the text it first showed.</summary>
public sealed class LocalizationText : Behaviour
{
    /// <summary>The source text, taken from the label once.</summary>
    public string? originText;

    private bool subscribed;

    protected override void Awake()
    {
        Refresh();
        LocalizationManager.Instance.onSwitchLanguage += OnSwitchLanguage;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            LocalizationManager.Instance.onSwitchLanguage -= OnSwitchLanguage;
            subscribed = false;
        }
    }

    private void OnSwitchLanguage(string language) => Refresh();

    private void Refresh()
    {
        if (GetComponent<Text>() is not { } label)
        {
            return;
        }

        originText ??= label.text;
        label.text = LocalizationManager.Instance.Get(originText);
    }
}
