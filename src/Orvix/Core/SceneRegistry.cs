/*
 * Loads, tracks and tears down the engine's scenes. Queue resolves the builder at once, but the
 * scene is only created when ActivatePendingLoads reaches its entry; Load then swaps or adds the
 * scene, runs the builder, raises the events and finishes the operation. The survivors' scene
 * stays outside the loaded list, so a Single load, which empties that list, leaves its roots
 * alone, while AllRoots and DestroyAll have to visit it separately.
 */
namespace Orvix;

/// <summary>The engine's scenes: registered builders, loaded scenes, the survivors' scene and pending loads.</summary>
internal sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<PendingLoad> pending = [];

    public SceneRegistry(Engine engine)
    {
        this.engine = engine;
        Survivors = new Scene("DontDestroyOnLoad") { isLoaded = true };
        ActiveScene = new Scene("Untitled") { isLoaded = true };
        loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene Survivors { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public Func<string, Action<Scene>?>? Resolver { get; set; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        // Registering a name again replaces its builder; loads already queued keep the one they
        // resolved.
        builders[name] = builder;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name) || Resolver?.Invoke(name) is not null;

    /// <summary>
    /// Walks the live lists lazily, so a caller that may add, remove or destroy roots while looping
    /// needs to copy the result first.
    /// </summary>
    public IEnumerable<Transform> AllRoots()
    {
        foreach (var scene in loaded)
        {
            foreach (var root in scene.RootTransforms)
            {
                yield return root;
            }
        }

        foreach (var root in Survivors.RootTransforms)
        {
            yield return root;
        }
    }

    /// <summary>
    /// Expects a root: the parent link is not touched. The detach comes first because it finds the
    /// root list through the object's current scene, which SetSceneRecursive then overwrites.
    /// </summary>
    public void MarkSurvivor(SceneObject root)
    {
        if (ReferenceEquals(root.scene, Survivors) || root.IsDestroyed)
        {
            return;
        }

        root.DetachFromSceneRoots();
        Survivors.RootTransforms.Add(root.transform);
        root.SetSceneRecursive(Survivors);
    }

    public AsyncOperation Queue(string name, LoadSceneMode mode)
    {
        // Resolved here so that an unknown name throws at the caller instead of during a later
        // frame.
        var builder = Find(name);
        var operation = new SceneLoadOperation();
        operation.SetProgress(0.1f);
        pending.Add(new PendingLoad(name, mode, builder, operation));
        return operation;
    }

    /// <summary>At the start of a frame: loads every queued scene whose operation allows activation, in order.</summary>
    public void ActivatePendingLoads()
    {
        while (pending.Count > 0)
        {
            var next = pending[0];
            if (!next.Operation.allowSceneActivation)
            {
                // A held entry also holds back those behind it: with A held and B allowed, neither
                // loads. Progress rests at 0.9 until activation is allowed.
                next.Operation.SetProgress(0.9f);
                return;
            }

            // Removed before loading because builders and event handlers may queue more loads; the
            // loop picks those up in the same call.
            pending.RemoveAt(0);
            Load(next);
        }
    }

    public void DestroyAll()
    {
        pending.Clear();
        foreach (var scene in loaded.Append(Survivors).ToArray())
        {
            foreach (var root in scene.RootTransforms.ToArray())
            {
                EngineObject.DestroyImmediate(root.sceneObject);
            }
        }
    }

    private Action<Scene> Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A registered builder wins; the resolver is asked only when the name has none.
        if (builders.TryGetValue(name, out var builder) || (builder = Resolver?.Invoke(name)) is not null)
        {
            return builder;
        }

        throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }

    private void Load(PendingLoad load)
    {
        // The new scene is active before the old objects go, so anything their OnDestroy creates lands in it
        // instead of in a scene that is about to be forgotten.
        var previous = ActiveScene;
        var created = new Scene(load.Name) { isLoaded = true };
        if (load.Mode == LoadSceneMode.Single)
        {
            var old = loaded.ToArray();
            loaded.Clear();
            loaded.Add(created);
            ActiveScene = created;
            foreach (var scene in old)
            {
                foreach (var root in scene.RootTransforms.ToArray())
                {
                    EngineObject.DestroyImmediate(root.sceneObject);
                }

                // Objects made under a dying root during teardown are moved, not lost.
                foreach (var straggler in scene.RootTransforms.ToArray())
                {
                    straggler.sceneObject.DetachFromSceneRoots();
                    // The new scene is already marked loaded, so AttachToSceneRoots accepts it as
                    // the target.
                    straggler.sceneObject.AttachToSceneRoots(created);
                }

                // From here on, AttachToSceneRoots given this scene falls back to the active one.
                scene.isLoaded = false;
                SceneUnloaded?.Invoke(scene);
            }
        }
        else
        {
            loaded.Add(created);
            ActiveScene = created;
        }

        try
        {
            load.Builder(created);
        }
        catch (Exception ex)
        {
            // A failed build is only logged: the scene stays loaded with whatever was built, and
            // the events and the operation still complete.
            Log.Error($"Building scene '{load.Name}' failed: {ex}");
        }

        // After a Single load the previous scene has already been emptied and marked as not
        // loaded.
        ActiveSceneChanged?.Invoke(previous, created);
        SceneLoaded?.Invoke(created, load.Mode);
        load.Operation.Finish();
    }

    private sealed record PendingLoad(string Name, LoadSceneMode Mode, Action<Scene> Builder, SceneLoadOperation Operation);

    private sealed class SceneLoadOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
