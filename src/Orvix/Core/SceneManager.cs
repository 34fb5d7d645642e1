namespace Orvix;

/// <summary>
/// Scenes by name. A built-in scene is a builder that creates its objects; loading one destroys every object of the
/// loaded scenes except those marked with <see cref="EngineObject.DontDestroyOnLoad"/>. A load takes effect at the
/// start of the next frame step, like a scene activation on a device.
/// </summary>
public static class SceneManager
{
    public static Scene GetActiveScene() => Engine.Current.Scenes.ActiveScene;

    public static int sceneCount => Engine.Current.Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index) => Engine.Current.Scenes.Loaded[index];

    /// <summary>Registers (or replaces) the builder of a scene; it runs each time the scene loads.</summary>
    public static void RegisterScene(string name, Action<Scene> builder) => Engine.Current.Scenes.Register(name, builder);

    public static bool IsSceneRegistered(string name) => Engine.Current.Scenes.IsRegistered(name);

    /// <summary>Supplies builders for names nobody registered (scenes kept as layouts); returns null for unknown names.</summary>
    public static Func<string, Action<Scene>?>? SceneResolver
    {
        get => Engine.Current.Scenes.Resolver;
        set => Engine.Current.Scenes.Resolver = value;
    }

    /// <summary>Loads the scene at the start of the next frame step. Throws for a name that is not registered.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Engine.Current.Scenes.Queue(sceneName, mode);

    /// <summary>As <see cref="LoadScene"/>, with an operation that is done once the scene has been built.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single) =>
        Engine.Current.Scenes.Queue(sceneName, mode);

    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Engine.Current.Scenes.SceneLoaded += value;
        remove => Engine.Current.Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene> sceneUnloaded
    {
        add => Engine.Current.Scenes.SceneUnloaded += value;
        remove => Engine.Current.Scenes.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> activeSceneChanged
    {
        add => Engine.Current.Scenes.ActiveSceneChanged += value;
        remove => Engine.Current.Scenes.ActiveSceneChanged -= value;
    }
}
