using System.Collections;
using Orvix;

namespace Runtime;

/// <summary>
/// The process-wide orientation controller: holds the orientation the game wants, fixes the screen to it, and
/// switches by restarting the client from its splash scene, tearing the running game down.
/// </summary>
public class LPControl : Behaviour
{
    public const string ObjectName = "LPControl";
    public const string SplashScene = "Splash";
    public const string LuaMainObjectName = "LuaMain";

    /// <summary>The scene object the sound manager creates for itself.</summary>
    public const string SoundManagerObjectName = "SoundManager";

    private static LPControl? mSingleton;

    /// <summary>A slot for a window host; nothing in the shell fills it.</summary>
    public Windows? window;

    private int orientationValue = (int)E_Orientation.Portrait;
    private Engine? engineOfOrigin;

    public enum E_Orientation
    {
        None = 0,
        Landscape = 1,
        Portrait = 2,
    }

    /// <summary>The live controller, created on a scene object of its own the first time it is asked for.</summary>
    public static LPControl singleton
    {
        get
        {
            if (!HasLiveController)
            {
                new SceneObject(ObjectName).AddComponent<LPControl>();
            }

            return mSingleton!;
        }
    }

    internal static bool HasLiveController => mSingleton is not null && IsAlive(mSingleton) && mSingleton.engineOfOrigin == Engine.Current;

    public int orientation => orientationValue;


    public void SetLandscape() => orientationValue = (int)E_Orientation.Landscape;

    public void SetPortrait() => orientationValue = (int)E_Orientation.Portrait;

    public bool IsLandscape() => orientationValue == (int)E_Orientation.Landscape;

    public bool IsPortrait() => orientationValue == (int)E_Orientation.Portrait;

    /// <summary>Whether the screen already has the wanted shape; a square screen never has.</summary>
    public bool IsLPChangeOver() => IsLandscape() ? Screen.height < Screen.width : Screen.width < Screen.height;

    public void SetScreenOrientation() =>
        Screen.orientation = IsLandscape() ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    public void SetChangeOrientation() => StartTask(ChangeOrientation(), nameof(SetChangeOrientation));

    protected override void Awake()
    {
        mSingleton = this;
        engineOfOrigin = Engine.Current;
        DontDestroyOnLoad(sceneObject);
        orientationValue = (int)E_Orientation.Portrait;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(mSingleton, this))
        {
            mSingleton = null;
        }
    }

    private static IEnumerator ChangeOrientation()
    {
        ResourceModule.ReleaseModuleAssetBundle();
        var load = SceneManager.LoadSceneAsync(SplashScene);
        while (!load.isDone)
        {
            yield return null;
        }

        Log.Warning("load over");
        ResourceModule.UnLoadModuleRes();
        if (AppMain.Singleton is { } main && IsAlive(main))
        {
            DestroyImmediate(main.sceneObject);
        }

        AppMain.Singleton = null;
        DestroyImmediate(SceneObject.Find(LuaMainObjectName));
        DestroyImmediate(SceneObject.Find(SoundManagerObjectName));
        AppConfiguration.Instance.ResetData();
        LuaEngine.ResetData();

        // The scripts' platform callbacks belong to the Lua environment just thrown away; a result arriving before
        // the new game registers its own is dropped (a paid order stays with the store and is offered again).
        VantoSDK.VantoSDKEvent.ClearAll();
    }
}
