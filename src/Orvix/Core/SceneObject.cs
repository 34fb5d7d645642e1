using System.Buffers;

namespace Orvix;

/// <summary>
/// A node of the scene: a name, an active flag, a transform and components. A new scene object becomes a root of
/// the active scene (or a child of the given parent) and its behaviours wake at once when it is active.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private Transform transformValue;
    private bool activeSelfValue = true;
    private bool activeInHierarchyValue;

    // True while the engine is still building a copy of a tree; nothing wakes until it is attached.
    private bool detached;

    public SceneObject(string name = "SceneObject")
        : this(name, null, [])
    {
    }

    public SceneObject(string name, params Type[] componentTypes)
        : this(name, null, componentTypes)
    {
    }

    public SceneObject(string name, Transform? parent, params Type[] componentTypes)
    {
        this.name = name;
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transformValue = CreateTransform(transformType);
        components.Add(transformValue);
        if (parent is not null)
        {
            transformValue.parentTransform = parent;
            parent.childList.Add(transformValue);
            scene = parent.sceneObject.scene;
        }
        else
        {
            AttachToSceneRoots(null);
        }

        activeInHierarchyValue = parent is null || parent.sceneObject.activeInHierarchy;
        foreach (var type in componentTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(type))
            {
                AddComponent(type);
            }
        }

        parent?.ChildrenChanged();
    }

    // Copies start detached and inactive in the hierarchy; Attach wakes them once the whole tree exists.
    private SceneObject(string name, Type transformType, bool activeSelf)
    {
        this.name = name;
        detached = true;
        activeSelfValue = activeSelf;
        transformValue = CreateTransform(transformType);
        components.Add(transformValue);
    }

    public Transform transform => transformValue;

    /// <summary>The scene that owns this object's root; null once destroyed.</summary>
    public Scene? scene { get; private set; }

    public string tag { get; set; } = "Untagged";

    public int layer { get; set; }

    public bool activeSelf => activeSelfValue;

    public bool activeInHierarchy => activeInHierarchyValue;

    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    /// <summary>
    /// Activates or deactivates this object. Behaviours under it that become active wake (if they never did) and are
    /// enabled; those that become inactive are disabled and their frame tasks stop.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelfValue == value)
        {
            return;
        }

        activeSelfValue = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Finds an active object by name among every loaded scene, or by a path from a root ("Canvas/Panel/Ok").</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var engine = Engine.Current;
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in engine.Scenes.AllRoots())
            {
                if (!string.Equals(root.sceneObject.name, rootName, StringComparison.Ordinal))
                {
                    continue;
                }

                var found = slash < 0 ? root : root.Find(trimmed[(slash + 1)..]);
                if (found is not null && found.sceneObject.activeInHierarchy)
                {
                    return found.sceneObject;
                }
            }

            return null;
        }

        foreach (var root in engine.Scenes.AllRoots())
        {
            var found = FindByName(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(Transform t, string objectName)
    {
        if (!t.sceneObject.activeInHierarchy)
        {
            return null;
        }

        if (string.Equals(t.sceneObject.name, objectName, StringComparison.Ordinal))
        {
            return t.sceneObject;
        }

        foreach (var child in t.childList)
        {
            var found = FindByName(child, objectName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Recomputes the active-in-hierarchy state of this subtree and runs the resulting notifications.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parentTransform = transformValue.parentTransform;
        var now = !IsDestroyed && !detached && activeSelfValue && (parentTransform is null || parentTransform.sceneObject.activeInHierarchyValue);
        if (now == activeInHierarchyValue)
        {
            return;
        }

        activeInHierarchyValue = now;
        var engine = Engine.Current;

        // Callbacks may add or remove components and children, so each list is walked as it was; the copies are
        // rented, since screens show and hide objects all the time.
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i] is Behaviour behaviour && !behaviour.IsDestroyed)
                {
                    if (now)
                    {
                        engine.ActivateBehaviour(behaviour);
                    }
                    else
                    {
                        engine.DeactivateBehaviour(behaviour);
                    }
                }

                // A callback may have flipped the state again; the nested refresh already handled the rest.
                if (activeInHierarchyValue != now)
                {
                    return;
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }

        var children = transformValue.childList;
        count = children.Count;
        var childSnapshot = ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(childSnapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                childSnapshot[i].sceneObject.RefreshActiveInHierarchy();
            }
        }
        finally
        {
            Array.Clear(childSnapshot, 0, count);
            ArrayPool<Transform>.Shared.Return(childSnapshot);
        }
    }

    internal void AttachToSceneRoots(Scene? preferred)
    {
        var target = preferred is { isLoaded: true } ? preferred : Engine.Current.Scenes.ActiveScene;
        target.RootTransforms.Add(transformValue);
        SetSceneRecursive(target);
    }

    internal void DetachFromSceneRoots() => scene?.RootTransforms.Remove(transformValue);

    internal void SetSceneRecursive(Scene? target)
    {
        scene = target;
        foreach (var child in transformValue.childList)
        {
            child.sceneObject.SetSceneRecursive(target);
        }
    }

    internal void NotifyParentChanged()
    {
        foreach (var component in components.ToArray())
        {
            if (component is Behaviour { awoken: true, IsDestroyed: false } behaviour)
            {
                Engine.Current.Safely(behaviour, static b => b.InvokeOnTransformParentChanged(), "OnTransformParentChanged");
            }
        }
    }

    internal void NotifyChildrenChanged()
    {
        var count = components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (snapshot[i] is Behaviour { awoken: true, IsDestroyed: false } behaviour)
                {
                    Engine.Current.Safely(behaviour, static b => b.InvokeOnTransformChildrenChanged(), "OnTransformChildrenChanged");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }
}
