using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>Restyles the image beside it for a chosen or unchosen state.</summary>
public sealed class ToggleDoImage : Behaviour
{
    public Sprite? choiceSprite;
    public Sprite? unChoiceSprite;

    public void SetIamgeChoice(bool isChoice)
    {
        if (GetComponent<Image>() is { } image)
        {
            image.sprite = isChoice ? choiceSprite : unChoiceSprite;
        }
    }

    /// <summary>Shows the image only while not chosen.</summary>
    public void SetIamgeReversalShow(bool isChoice)
    {
        if (GetComponent<Image>() is { } image)
        {
            image.enabled = !isChoice;
        }
    }
}
