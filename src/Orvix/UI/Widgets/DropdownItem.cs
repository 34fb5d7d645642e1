namespace Orvix.UI;

/// <summary>One row of an open dropdown list: its label, image and toggle.</summary>
public sealed class DropdownItem : UIBehaviour, IPointerEnterHandler
{
    public Text? text { get; set; }

    public Image? image { get; set; }

    public Toggle? toggle { get; set; }

    public void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(sceneObject);
}
