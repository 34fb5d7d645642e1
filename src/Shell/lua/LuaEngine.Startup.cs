using System.Collections;
using Orvix;

namespace Runtime;

/// <summary>Start-up: the script bundle, then the entry script "main" on the scene object "LuaMain".</summary>
public static partial class LuaEngine
{
    public const string ScriptBundleName = "luascripts" + AssetBundleLoader.BundleExt;
    public const string MainObjectName = "LuaMain";
    public const string EntryScript = "main";

    /// <summary>
    /// Loads the script bundle (keeping its hold for good) and starts "main". A bundle that fails is logged and
    /// nothing starts; a missing "main" runs as an empty script; a "main" that fails its check is refused naming it.
    /// </summary>
    public static IEnumerator Initilize()
    {
        InitLuaEnv();
        var loader = AssetBundleManager.LoadAssetBundle(ScriptBundleName, null, LoaderMode.Async)!;
        while (!loader.IsCompleted)
        {
            yield return null;
        }

        if (!loader.IsSuccess)
        {
            Log.Error($"Lua start-up: the script bundle {ScriptBundleName} did not load. {loader.Error}");
            yield break;
        }

        EnsureProtectionSettings();
        luaBundle = loader.LoadedAssetBundle;
        luaBundleInstalled = loader.FromInstalledCopy;
        string script;
        try
        {
            script = ReadScriptText(EntryScript, LoadLuaFile(EntryScript, false));
        }
        catch (ScriptRejectedException e) when (luaBundleInstalled)
        {
            // The installation's own scripts: it is set aside and the start-up runs again, instead of a game that
            // never starts. A packaged script refused is a broken build, and its error ends the task.
            InstalledContent.RefusedAtLoad(e.Message);
            yield break;
        }

        // Created inactive so that the script is set before the component's creation runs it; it outlives scene loads
        // and is destroyed only by the orientation restart, like the application main object.
        var main = new SceneObject(MainObjectName);
        main.SetActive(false);
        EngineObject.DontDestroyOnLoad(main);
        main.AddComponent<LuaBehaviour>().SetCheckedScript(script);
        main.SetActive(true);
        yield return null;
    }

    /// <summary>Whether the packaged key settings are loaded (reading them now when they are not); a damaged file still throws.</summary>
    internal static bool TryEnsureProtectionSettings()
    {
        if (!ScriptProtectionSettings.IsConfigured && Resources.Load<Orvix.Assets.TextAsset>(ScriptProtectionSettings.ResourcePath) is null)
        {
            return false;
        }

        EnsureProtectionSettings();
        return true;
    }

    /// <summary>The packaged key settings, read once; without them no protected script could be read.</summary>
    private static void EnsureProtectionSettings()
    {
        if (ScriptProtectionSettings.IsConfigured)
        {
            return;
        }

        var asset = Resources.Load<Orvix.Assets.TextAsset>(ScriptProtectionSettings.ResourcePath)
            ?? throw new InvalidOperationException(
                $"The packaged script protection settings \"{ScriptProtectionSettings.ResourcePath}\" are missing; scripts cannot be read.");
        ScriptProtectionSettings.Configure(ScriptProtectionSettings.FromJson(asset.text, ScriptProtectionSettings.ResourcePath));
    }
}
