using Orvix;
using Orvix.Assets;
using Orvix.Lua;

namespace Runtime;

/// <summary>
/// Hands a scene object's lifecycle to a Lua script. The script runs once, on creation, in a private environment
/// table that falls through to the globals for reading; the functions it defines (or the globals of those names)
/// receive the notifications. Errors raised in Lua are not caught here: they reach the engine like any other.
/// </summary>
public sealed partial class LuaBehaviour : Behaviour
{
    public const string ChunkName = "LuaScript";

    /// <summary>The environment every instance runs in, copied from the Lua engine on creation.</summary>
    public static LuaEnv? luaEnv;

    /// <summary>Game time of the last collection step, shared so that all instances together step about once per interval.</summary>
    public static float lastGCTime;

    public List<Injection> injections = [];

    public string? luaScript;

    /// <summary>When set, its decoded text replaces <see cref="luaScript"/> on creation.</summary>
    public TextAsset? luaScriptAsset;

    public float GCInterval = 1f;

    private LuaTable? scriptEnv;

    // The text that came through the signature check. Only it runs: script text typed into a layout (which may
    // arrive in a downloaded bundle) or set from anywhere else never reaches the Lua environment.
    private string? checkedScript;

    /// <summary>The script's environment table, while the component lives.</summary>
    public LuaTable? ScriptEnv => scriptEnv;

    /// <summary>Sets every injection into the environment, in order, so a later one of the same name wins.</summary>
    public void InjectAttr()
    {
        var env = RequireScriptEnv();
        foreach (var injection in injections)
        {
            if (!string.IsNullOrEmpty(injection.name))
            {
                env.Set(injection.name, injection.value);
            }
        }
    }

    /// <summary>
    /// Runs the script text in the environment under the chunk name "LuaScript". The text must be the one read from
    /// a signed script (<see cref="luaScriptAsset"/>, or the engine's entry script); any other is refused.
    /// </summary>
    public void Compile()
    {
        var env = RequireScriptEnv();
        if (luaScript != null)
        {
            if (!ReferenceEquals(luaScript, checkedScript))
            {
                throw new ScriptRejectedException(name + "/" + ChunkName, new InvalidDataException(
                    "script text given as text is not signed; a Lua behaviour runs only a signed script asset"));
            }

            foreach (var result in luaEnv!.DoString(luaScript, ChunkName, env))
            {
                (result as IDisposable)?.Dispose();
            }
        }
    }

    protected override void Awake()
    {
        luaEnv = LuaEngine.LuaEnv ?? throw new InvalidOperationException(
            $"LuaBehaviour on \"{name}\" was created before the Lua environment exists (LuaEngine.InitLuaEnv has not run).");
        scriptEnv = luaEnv.NewTable();
        if (luaScriptAsset != null)
        {
            // Script assets arrive in downloaded bundles, so they pass the same check as required modules.
            luaScript = null;
            SetCheckedScript(CryptUtil.ReadScriptText(string.IsNullOrEmpty(luaScriptAsset.name) ? name + "/" + ChunkName : luaScriptAsset.name, luaScriptAsset.bytes));
        }

        using (var meta = luaEnv.NewTable())
        {
            meta.Set("__index", luaEnv.Global);
            scriptEnv.SetMetatable(meta);
        }

        scriptEnv.Set("self", this);
        InjectAttr();
        Compile();
        using var awake = scriptEnv.GetFunction("awake");
        ReadCallbacks(scriptEnv);
        awake?.Invoke();
    }

    protected override void OnDestroy()
    {
        try
        {
            onDestroyFn?.Invoke();
        }
        finally
        {
            DropCallbacks();
            scriptEnv?.Dispose();
            scriptEnv = null;
        }
    }

    /// <summary>Sets text that has just passed the signature check as the script to run.</summary>
    internal void SetCheckedScript(string text)
    {
        checkedScript = text;
        luaScript = text;
    }

    private LuaTable RequireScriptEnv() =>
        scriptEnv ?? throw new InvalidOperationException($"LuaBehaviour on \"{name}\" has no script environment (it has not been created yet, or was destroyed).");
}
