using Orvix;
using Orvix.Assets;
using Orvix.Lua;

namespace Runtime;

/// <summary>
/// The one Lua environment of the process: created once with the built-in modules and the script loader, never
/// disposed, so a restarted game runs its entry script again beside the modules it already required. The shell's
/// system events reach the game through the Lua global "on_handle_internal_event".
/// </summary>
public static partial class LuaEngine
{
    public const string LUA_SIGNATURE = LuaModes.Signature;
    public const string LUA_DECRYPT_ONLY = LuaModes.DecryptOnly;

    public const string InternalEventHandlerName = "on_handle_internal_event";

    private static LuaEnv? luaEnv;
    private static OnHandleInternalEvent? internalEventHandler;

    /// <summary>How the game receives a system event: its name (an <see cref="InternalEvents"/> name) and one parameter.</summary>
    public delegate void OnHandleInternalEvent(string eventName, string extraParams);

    public static LuaEnv? LuaEnv => luaEnv;

    /// <summary>Script files are found in here; <see cref="Initilize"/> sets it from the script bundle.</summary>
    public static AssetBundle? luaBundle { get; set; }

    /// <summary>Kept for hotfix scripts; nothing fills it, so hotfix lookups find nothing.</summary>
    public static AssetBundle? luaHotfixsBundle { get; set; }

    /// <summary>Creates the environment once; later calls do nothing.</summary>
    public static void InitLuaEnv()
    {
        if (luaEnv != null)
        {
            return;
        }

        var env = new LuaEnv();
        env.RegisterBuiltInModules();
        env.AddLoader(LoadModule);

        // Modules come from the checked script bundle only: Lua's own searchers would load unchecked files (and native
        // libraries) from the working directory and the system's Lua folders. The built-in modules stay preloaded.
        using (var package = env.GetGlobal<LuaTable>("package")!)
        {
            package.Set("path", string.Empty);
            package.Set("cpath", string.Empty);
        }

        luaEnv = env;
    }

    public static void RunMain() => InitLuaEnv();

    /// <summary>Runs a script file's text in the global environment under the chunk name "chunk"; a missing or empty file does nothing.</summary>
    public static void RunLua(string file)
    {
        var text = LoadLuaFileString(file, false);
        if (text != null && luaEnv != null)
        {
            DisposeAll(luaEnv.DoString(text, "chunk"));
        }
    }

    /// <summary>
    /// Hands a system event to the game. The handler found once is kept until <see cref="ResetData"/>; while the game
    /// defines none, every event looks again. Errors raised by the handler reach the caller.
    /// </summary>
    public static void FireEvent(string eventName, string extraParams)
    {
        if (luaEnv == null)
        {
            return;
        }

        internalEventHandler ??= luaEnv.GetGlobal<OnHandleInternalEvent>(InternalEventHandlerName);
        internalEventHandler?.Invoke(eventName, extraParams);
    }

    /// <summary>Forgets the cached event handler, so the restarted game's handler is looked up afresh.</summary>
    public static void ResetData()
    {
        LuaFunction.FromDelegate(internalEventHandler)?.Dispose();
        internalEventHandler = null;
    }

    /// <summary>Drops the environment and every setting back to the start, for tests that need a fresh process state.</summary>
    internal static void Shutdown()
    {
        ResetData();
        luaEnv?.Dispose();
        luaEnv = null;
        LuaBehaviour.luaEnv = null;
        luaBundle = null;
        luaHotfixsBundle = null;
        InstalledModules.Clear();
        luaBundleInstalled = false;
        luaSearchPaths.Clear();
        luaSearchPaths.AddRange(DefaultSearchPaths);
    }

    // Hotfix scripts were never shipped separately; the hook stays so the flag of LoadLuaFile keeps its meaning.
    private static void LoadAllHotfix()
    {
    }

    private static void DisposeAll(object?[] values)
    {
        foreach (var value in values)
        {
            (value as IDisposable)?.Dispose();
        }
    }
}
