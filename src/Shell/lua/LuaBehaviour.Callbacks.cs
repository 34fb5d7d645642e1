using Orvix;
using Orvix.Lua;

namespace Runtime;

// The notifications the script may handle. The engine has no physics, so the trigger and collision handlers
// ("onTriggerEnter", "onCollisonEnter", ...) have nothing to call them and are not looked up.
public sealed partial class LuaBehaviour
{
    private LuaFunction? startFn;
    private LuaFunction? updateFn;
    private LuaFunction? onDestroyFn;
    private LuaFunction? onEnableFn;
    private LuaFunction? onDisableFn;
    private LuaFunction? onApplicationFocusFn;
    private LuaFunction? onApplicationPauseFn;

    /// <summary>Collection steps run so far by all instances together.</summary>
    internal static int CollectionSteps { get; set; }

    protected override void Start() => startFn?.Invoke();

    protected override void Update()
    {
        updateFn?.Invoke();
        var now = Time.time;

        // A clock behind the last step belongs to a new engine, whose time starts again at zero.
        if (now - lastGCTime > GCInterval || now < lastGCTime)
        {
            luaEnv?.Tick();
            lastGCTime = now;
            CollectionSteps++;
        }
    }

    protected override void OnEnable() => onEnableFn?.Invoke();

    protected override void OnDisable() => onDisableFn?.Invoke();

    protected override void OnApplicationFocus(bool hasFocus) => onApplicationFocusFn?.Invoke(hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => onApplicationPauseFn?.Invoke(pauseStatus);

    // Read through the environment table, so a global function of the same name serves a script that defines none.
    private void ReadCallbacks(LuaTable env)
    {
        startFn = env.GetFunction("start");
        updateFn = env.GetFunction("update");
        onDestroyFn = env.GetFunction("onDestroy");
        onEnableFn = env.GetFunction("onEnable");
        onDisableFn = env.GetFunction("onDisable");
        onApplicationFocusFn = env.GetFunction("onApplicationFocus");
        onApplicationPauseFn = env.GetFunction("onApplicationPause");
    }

    private void DropCallbacks()
    {
        foreach (var handle in new[] { startFn, updateFn, onDestroyFn, onEnableFn, onDisableFn, onApplicationFocusFn, onApplicationPauseFn })
        {
            handle?.Dispose();
        }

        startFn = updateFn = onDestroyFn = onEnableFn = onDisableFn = onApplicationFocusFn = onApplicationPauseFn = null;
    }
}
