/*
 * Implements cloning of a scene object tree in ordered passes. CopyTree builds the new objects and
 * components and records each original with its twin in a map and a pair list; ComponentCopier
 * then fills in the component fields with that map at hand. The copy is next attached to a parent
 * or to the scene roots and its detached flags are cleared. Only then do the OnCopied calls run,
 * followed by the activity refresh.
 */
namespace Orvix;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies this tree: every object with its name, active flag, tag, layer, transform values and components with
    /// their carried fields (see <see cref="Component.OnCopied"/>). The copy wakes as a whole once it is complete and
    /// attached, so every <c>Awake</c> sees the copied values and references inside the tree point into the copy.
    /// </summary>
    internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        // Keyed by identity, so a type's own Equals cannot make two originals share one twin.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var copy = CopyTree(map, pairs);
        // Waits for the whole tree, since a field may refer to an object that CopyTree reaches
        // later, such as a following sibling.
        foreach (var (source, target) in pairs)
        {
            ComponentCopier.Copy(source, target, map);
        }

        copy.name = name + "(Clone)";
        if (parent is not null)
        {
            copy.transformValue.parentTransform = parent;
            parent.childList.Add(copy.transformValue);
            copy.SetSceneRecursive(parent.sceneObject.scene);
            // Without this flag the copy keeps the source's local values and so is placed relative
            // to its new parent: local x 1 under an unrotated, unscaled parent at x 5 ends at
            // world x 6.
            if (worldPositionStays)
            {
                copy.transformValue.parentTransform = null;
                var world = transformValue.localToWorldMatrix;
                copy.transformValue.parentTransform = parent;
                copy.transformValue.SetWorldMatrix(world);
            }
        }
        else
        {
            copy.AttachToSceneRoots(null);
            if (worldPositionStays)
            {
                copy.transformValue.SetWorldMatrix(transformValue.localToWorldMatrix);
            }
        }

        copy.transformValue.MarkWorldDirty();
        copy.ClearDetached();
        // Runs in the order of the pairs: a parent's components before its children's, and each
        // object's transform first.
        foreach (var (source, target) in pairs)
        {
            target.InvokeOnCopied(source);
        }

        copy.RefreshActiveInHierarchy();
        parent?.ChildrenChanged();
        return copy;
    }

    /// <summary>
    /// Builds a twin of this object and, by recursion, of its children in the same order, filling
    /// map and pairs on the way. The returned root has no parent yet; the caller attaches it.
    /// </summary>
    private SceneObject CopyTree(Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(name, transformValue.GetType(), activeSelfValue) { tag = tag, layer = layer };
        map[this] = copy;
        copy.transformValue.CopyLocalState(transformValue);
        map[transformValue] = copy.transformValue;
        pairs.Add((transformValue, copy.transformValue));
        foreach (var component in components)
        {
            // The transform was already made by the constructor and paired above. A destroyed
            // component gets no twin and so no entry in the map.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var twin = copy.Instantiate(component.GetType());
            if (component is Behaviour behaviour)
            {
                ((Behaviour)twin).enabled = behaviour.enabled;
            }

            copy.components.Add(twin);
            map[component] = twin;
            pairs.Add((component, twin));
        }

        foreach (var child in transformValue.childList)
        {
            var childCopy = child.sceneObject.CopyTree(map, pairs);
            childCopy.transformValue.parentTransform = copy.transformValue;
            copy.transformValue.childList.Add(childCopy.transformValue);
        }

        return copy;
    }

    private void ClearDetached()
    {
        detached = false;
        foreach (var child in transformValue.childList)
        {
            child.sceneObject.ClearDetached();
        }
    }
}
