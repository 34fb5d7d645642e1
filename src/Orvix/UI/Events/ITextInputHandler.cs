namespace Orvix.UI;

/// <summary>The selected object receives typed text and editing keys (input fields).</summary>
public interface ITextInputHandler : IEventSystemHandler
{
    void OnTextInput(string text);

    void OnKeyDown(KeyCode key);
}
