using Orvix;

namespace Runtime;

/// <summary>
/// Hands a scene object's start, enable, disable, destruction and GUI notifications to parameterless callbacks
/// that Lua sets. The engine sends its immediate-mode GUI notification once per frame, so the GUI slot runs once
/// per frame. Errors raised by a callback reach the engine's notification, which logs them.
/// </summary>
public sealed class LuaUIObject : Behaviour
{
    public Action? startEvent;

    public Action? destroyEvent;

    public Action? enableEvent;

    public Action? disableEvent;

    public Action? guiEvent;

    public void SetStartEvent(Action? act) => startEvent = act;

    public void SetDestroyEvent(Action? act) => destroyEvent = act;

    public void SetEnableEvent(Action? act) => enableEvent = act;

    public void SetDisableEvent(Action? act) => disableEvent = act;

    public void SetOnGUIEvent(Action? act) => guiEvent = act;

    protected override void Start() => startEvent?.Invoke();

    protected override void OnEnable() => enableEvent?.Invoke();

    protected override void OnDisable() => disableEvent?.Invoke();

    protected override void OnGUI() => guiEvent?.Invoke();

    protected override void OnDestroy() => destroyEvent?.Invoke();
}
