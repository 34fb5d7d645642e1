namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// The back button while a device window is open: it goes to the topmost window, never to the game below, as on a
/// phone where the dialog has the focus. With no window open the key passes to the game.
/// </summary>
internal sealed class OverlayBackButton : Behaviour, IInputHandler
{
    private bool swallowRelease;

    public int Priority => 0;

    public bool HandleInput(in InputEvent inputEvent)
    {
        if (inputEvent.Key != KeyCode.Escape)
        {
            return false;
        }

        if (inputEvent.Kind == InputEventKind.KeyUp && swallowRelease)
        {
            swallowRelease = false;
            return true;
        }

        if (inputEvent.Kind != InputEventKind.KeyDown || Topmost() is not { } window)
        {
            return false;
        }

        swallowRelease = true;
        window.Back?.Invoke();
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Engine.Current.Input.AddOverlayHandler(this);
    }

    protected override void OnDisable()
    {
        Engine.Current.Input.RemoveOverlayHandler(this);
        base.OnDisable();
    }

    private OverlayWindow? Topmost()
    {
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.activeInHierarchy && !child.IsDestroyPending && child.GetComponent<OverlayWindow>() is { } window)
            {
                return window;
            }
        }

        return null;
    }
}
