using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// The update prompt: the update text with a now or a later button. Its parts are found by name in the whole scene,
/// so the template keeps those names unique.
/// </summary>
public class UpdateTip : Behaviour
{
    public const string TemplatePath = "GameUpgrade/UpdateTip";

    public void SetTip(UpdateContent content)
    {
        if (SceneObject.Find("Text_UpdateTip")?.GetComponent<Text>() is { } text)
        {
            text.text = content.tipInfo ?? string.Empty;
        }

        Wire("Button_Now", content.nowFunc, content.isForceUpdate);
        Wire("Button_Later", content.laterFunc, !content.isForceUpdate);
    }

    private void Wire(string buttonName, Action? action, bool visible)
    {
        var button = SceneObject.Find(buttonName)?.GetComponent<Button>();
        if (button is null)
        {
            Log.Warning("UpdateTip: the template has no button \"" + buttonName + "\".");
            return;
        }

        button.onClick.AddListener(() =>
        {
            Destroy(sceneObject);
            action?.Invoke();
        });
        button.sceneObject.SetActive(visible);
    }
}
