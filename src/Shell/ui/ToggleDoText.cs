using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Restyles the label beside it for a chosen or unchosen state: font size, and colour when the colour text parses.</summary>
public sealed class ToggleDoText : Behaviour
{
    public int choiceSize;
    public int unChoiceSize;
    public string hexChoice = string.Empty;
    public string hexUnChoice = string.Empty;

    public void SetTextAttribute(bool isChoice)
    {
        if (GetComponent<Text>() is not { } label)
        {
            return;
        }

        label.fontSize = isChoice ? choiceSize : unChoiceSize;
        var hex = isChoice ? hexChoice : hexUnChoice;
        if (!string.IsNullOrEmpty(hex) && ColorUtility.TryParseHtmlString(hex, out var colour))
        {
            label.color = colour;
        }
    }
}
