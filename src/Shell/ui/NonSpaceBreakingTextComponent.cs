using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Keeps a label from wrapping between words: its ordinary spaces become no-break spaces whenever it changes.</summary>
public sealed class NonSpaceBreakingTextComponent : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";

    public Text? text;

    public void OnTextChange()
    {
        if (text is not null && text.text.Contains(' ', StringComparison.Ordinal))
        {
            text.text = text.text.Replace(" ", no_breaking_space, StringComparison.Ordinal);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        text = GetComponent<Text>();
        text?.RegisterDirtyVerticesCallback(OnTextChange);
    }

    protected override void OnDestroy()
    {
        text?.UnregisterDirtyVerticesCallback(OnTextChange);
        base.OnDestroy();
    }
}
