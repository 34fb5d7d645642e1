/*
 * Manages the components of a scene object: adding, finding, replacing the transform and removing.
 * The lookups scan the components list in order, and the hierarchy searches follow childList
 * downwards or parentTransform upwards. AddComponent checks the type, sends transforms to
 * ReplaceTransform, adds required components and then wakes a behaviour if the object is active.
 * Slot 0 of the list and transformValue must refer to the same transform, so both change together.
 */
using System.Reflection;

namespace Orvix;

public sealed partial class SceneObject
{
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. On an active object a behaviour wakes and is enabled inside this
    /// call; its <c>Start</c> follows on the next frame step. Adding a transform subclass replaces the plain transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {type.Name} to destroyed '{name}'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        // Transforms leave here, before the checks for duplicates and required components, because
        // an object has exactly one and it is swapped, not added.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        // GetComponent also matches subclasses, so an existing component derived from the
        // requested type counts as a duplicate. The caller gets that component back, not null.
        if (type.IsDefined(typeof(DisallowMultipleComponentAttribute), inherit: true) && GetComponent(type) is { } existing)
        {
            Log.Warning($"'{name}' already has a {type.Name}; only one is allowed.");
            return existing;
        }

        // Required components go in first and bring their own requirements by recursion: if A
        // needs B and B needs C, the list receives C, B, A. On an active object, behaviours among
        // them have been activated before A is.
        foreach (var required in type.GetCustomAttributes<RequireComponentAttribute>(inherit: true))
        {
            if (GetComponent(required.RequiredType) is null)
            {
                AddComponent(required.RequiredType);
            }
        }

        var component = Instantiate(type);
        // Must precede activation, so that code run while the behaviour wakes can already find it
        // through GetComponent.
        components.Add(component);
        if (activeInHierarchyValue && component is Behaviour behaviour)
        {
            Engine.Current.ActivateBehaviour(behaviour);
        }

        return component;
    }

    /// <summary>
    /// T may be an interface, since only a reference type is required; the earliest added match
    /// wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The first component whose type's name or full name is <paramref name="typeName"/>; scripts ask this way.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var component in components)
        {
            // Base class names match too, so "Transform" finds a transform subclass, but the walk
            // stops before Component, so that name finds nothing. The outer loop is over
            // components, so an earlier match on a base name beats a later exact one.
            for (var type = component.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
            {
                if (string.Equals(type.Name, typeName, StringComparison.Ordinal) || string.Equals(type.FullName, typeName, StringComparison.Ordinal))
                {
                    return component;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// On false the out value is null, although its declared type does not say so.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => [.. components.OfType<T>()];

    /// <summary>Every component, the transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> GetAllComponents() => [.. components];

    /// <summary>The live component list, for engine code that walks it every frame without copying.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>Searches this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Ends the whole branch, as descendants of an inactive object are inactive in the
        // hierarchy too. Starting from an inactive object therefore gives null even if that object
        // holds a match.
        if (!includeInactive && !activeInHierarchyValue)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in transformValue.childList)
        {
            if (child.sceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return [.. result];
    }

    /// <summary>
    /// Appends to one list shared by the whole recursion, which puts an object's matches ahead of
    /// those of its children.
    /// </summary>
    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyValue)
        {
            return;
        }

        result.AddRange(components.OfType<T>());
        foreach (var child in transformValue.childList)
        {
            child.sceneObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // An inactive object is passed over but the climb goes on, unlike the downward search:
        // from an inactive child of an active root, the root is still examined.
        for (Transform? t = transformValue; t is not null; t = t.parentTransform)
        {
            if ((includeInactive || t.sceneObject.activeInHierarchyValue) && t.sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Accepts a non-public parameterless constructor; a type with no parameterless constructor
    /// makes CreateInstance throw. The result is not in the components list yet, so the caller must
    /// put it there.
    /// </summary>
    private Component Instantiate(Type type) =>
        Component.Construct(this, () => (Component)Activator.CreateInstance(type, nonPublic: true)!);

    private Transform CreateTransform(Type type)
    {
        if (!typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete transform type.", nameof(type));
        }

        return (Transform)Instantiate(type);
    }

    /// <summary>Swaps the plain transform for a subclass (a rect transform), keeping place, values and children.</summary>
    private Transform ReplaceTransform(Type type)
    {
        // Also covers a request for Transform itself, which any current transform satisfies, so
        // nothing is swapped.
        if (type.IsInstanceOfType(transformValue))
        {
            return transformValue;
        }

        // Only a plain Transform can be replaced; changing one subclass into another is refused.
        if (transformValue.GetType() != typeof(Transform))
        {
            throw new InvalidOperationException($"'{name}' already has a {transformValue.GetType().Name}; it cannot become a {type.Name}.");
        }

        var old = transformValue;
        var replacement = CreateTransform(type);
        replacement.CopyLocalState(old);
        replacement.parentTransform = old.parentTransform;
        // A root has no parent list, so its place is in the scene's root list; with neither, there
        // is no entry to update.
        var siblings = old.parentTransform?.childList ?? scene?.RootTransforms;
        if (siblings is not null)
        {
            var index = siblings.IndexOf(old);
            if (index >= 0)
            {
                // Writing into the same slot keeps the sibling order, which removing and adding
                // again would lose.
                siblings[index] = replacement;
            }
        }

        // The children move over before the old list is cleared, since that list is where they are
        // read from.
        replacement.childList.AddRange(old.childList);
        foreach (var child in replacement.childList)
        {
            child.parentTransform = replacement;
        }

        old.childList.Clear();
        old.parentTransform = null;
        transformValue = replacement;
        // Keeps the transform at the front of the list, in step with transformValue.
        components[0] = replacement;
        old.MarkDestroyed();
        replacement.MarkWorldDirty();
        return replacement;
    }

    /// <summary>Removes one component now, with its disable and destroy notifications.</summary>
    internal void RemoveComponentNow(Component component)
    {
        // Makes a repeated removal harmless, so the teardown does not run twice for a component
        // already marked destroyed.
        if (component.IsDestroyed)
        {
            return;
        }

        // Teardown comes before the removal from the list, so the component can still be found on
        // its object while its notifications run.
        if (component is Behaviour behaviour)
        {
            Engine.Current.TearDownBehaviour(behaviour);
        }

        components.Remove(component);
        component.MarkDestroyed();
    }
}
