using Orvix;

namespace Runtime;

/// <summary>
/// Forwards animation events to callbacks Lua sets. The engine's animation clips carry no events, so nothing calls
/// the handlers on its own yet; they are public so that whatever plays an animation (or a script) can.
/// </summary>
public sealed class LuaAnimationEventTrace : Behaviour
{
    public Action<float>? animationEventF;

    public Action<string>? animationEventS;

    public Action<int>? animationEventI;

    public void SetAnimationEventF(Action<float>? func) => animationEventF = func;

    public void SetAnimationEventS(Action<string>? func) => animationEventS = func;

    public void SetAnimationEventI(Action<int>? func) => animationEventI = func;

    public void OnHandleAnimationEventF(float arg) => animationEventF?.Invoke(arg);

    public void OnHandleAnimationEventS(string arg) => animationEventS?.Invoke(arg);

    public void OnHandleAnimationEventI(int arg) => animationEventI?.Invoke(arg);

    protected override void OnDestroy()
    {
        animationEventF = null;
        animationEventS = null;
        animationEventI = null;
    }
}
