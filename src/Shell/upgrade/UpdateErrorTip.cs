/*
 * Shows an error message and lets the player retry or quit. SetTip fills in the message and wires
 * the buttons, while Start separately sets the translated captions, so neither relies on the other
 * having run. Labels and buttons may be null and are then skipped.
 */
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>The error prompt: a message with retry, close and exit buttons.</summary>
public class UpdateErrorTip : Behaviour
{
    public const string TemplatePath = "GameUpgrade/UpdateErrorTip";

    public Text? txtTip;
    public Text? txtTile;
    public Text? txtExit;
    public Text? txtRetry;
    public Button? btnRetry;
    public Button? btnClose;
    public Button? btnExit;

    /// <summary>Shows <paramref name="msg"/>; retry and close remove the prompt and then run <paramref name="retryCb"/>.</summary>
    public void SetTip(string msg, Action? retryCb)
    {
        // Listeners are added, not replaced, so call this once per prompt.
        if (txtTip is not null)
        {
            txtTip.text = msg ?? string.Empty;
        }

        void Retry()
        {
            // The prompt is removed before the callback runs, so a restarted flow does not begin
            // behind it; a null callback just closes it.
            Destroy(sceneObject);
            retryCb?.Invoke();
        }

        btnRetry?.onClick.AddListener(Retry);
        btnClose?.onClick.AddListener(Retry);
        btnExit?.onClick.AddListener(() => Application.Quit());
    }

    protected override void Start()
    {
        var translations = LocalizationManager.Instance;
        SetCaption(txtExit, translations.GeSpecialTranslation("退出"));
        SetCaption(txtTile, translations.GeSpecialTranslation("错误"));
        SetCaption(txtRetry, translations.GeSpecialTranslation("重试"));
    }

    private static void SetCaption(Text? label, string caption)
    {
        if (label is not null)
        {
            label.text = caption;
        }
    }
}
