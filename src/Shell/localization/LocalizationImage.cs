/*
 * Sets the sprite once on Awake from the current language, then again on each language switch
 * until the object is destroyed.
 */
using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>Shows, on the image beside it, the picture of the current language.</summary>
public sealed class LocalizationImage : Behaviour
{
    public Sprite? CN;
    public Sprite? EN;
    public Sprite? CN_TW;
    public Sprite? KR;
    public Sprite? IN_ID;

    private bool subscribed;

    protected override void Awake()
    {
        Show(LocalizationManager.Instance.CurrentLanguage);
        LocalizationManager.Instance.onSwitchLanguage += Show;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Unsubscribes only if Awake got as far as subscribing.
        if (subscribed)
        {
            LocalizationManager.Instance.onSwitchLanguage -= Show;
            subscribed = false;
        }
    }

    private void Show(string language)
    {
        if (GetComponent<Image>() is not { } image)
        {
            return;
        }

        // Names must match exactly; any other string shows EN. A matched language whose picture is
        // unassigned sets null and does not fall back to EN.
        image.sprite = language switch
        {
            nameof(Language.zh_CN) => CN,
            nameof(Language.zh_TW) => CN_TW,
            nameof(Language.kr) => KR,
            nameof(Language.in_ID) => IN_ID,
            _ => EN,
        };
    }
}
