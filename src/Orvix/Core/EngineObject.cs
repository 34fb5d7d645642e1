namespace Orvix;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Destruction is explicit; a destroyed
/// object stays a valid .NET reference but reports <see cref="IsDestroyed"/> and converts to false.
/// </summary>
public abstract class EngineObject
{
    private static int nextInstanceId;

    private string objectName = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique for the process; stable for the object's lifetime.</summary>
    public int InstanceId { get; private set; }

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>True once the object has really been destroyed (a deferred <see cref="Destroy"/> takes effect at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between a deferred <see cref="Destroy"/> and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Lets <c>if (obj)</c> read as "exists and not destroyed", as scripts ported from other engines expect.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        Engine.Current.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object now, running its disable and destroy notifications inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Keeps the root scene object of <paramref name="obj"/> alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException("Only scene objects and components can survive scene loads.", nameof(obj)),
        };
        Engine.Current.Scenes.MarkSurvivor(sceneObject.transform.root.sceneObject);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object of any loaded scene, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Engine.Current.Scenes.AllRoots())
        {
            if (root.sceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        [.. Engine.Current.Scenes.AllRoots().ToArray().SelectMany(r => r.sceneObject.GetComponentsInChildren<T>(includeInactive))];

    /// <summary>Copies a scene object tree (or the tree owning a component), optionally under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot instantiate '{original.name}': it has been destroyed.", nameof(original));
        }

        return (T)original.CloneObject(parent, worldPositionStays);
    }

    /// <summary>Makes a copy for <see cref="Instantiate{T}"/>; objects that cannot be copied say so.</summary>
    internal virtual EngineObject CloneObject(Transform? parent, bool worldPositionStays) =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Runs the destroy notifications and releases what the object holds; called once.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        OnDestroyed();
    }

    /// <summary>Assets release native resources here (textures free their renderer copy).</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
