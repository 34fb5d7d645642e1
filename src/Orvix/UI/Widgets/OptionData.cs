using Orvix.Assets;

namespace Orvix.UI;

/// <summary>One entry of a dropdown: a text and an optional image.</summary>
public sealed class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }

    public string text { get; set; } = string.Empty;

    public Sprite? image { get; set; }
}
