namespace Orvix.UI;

/// <summary>An event delivered by the event system; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        this.eventSystem = eventSystem;
    }

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public SceneObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value);
    }

    public void Use() => used = true;

    public void Reset() => used = false;
}
