/*
 * Maintains the transform tree and answers questions about it. Each link is held twice, as
 * parentTransform on the child and as an entry in the parent's childList, while a transform
 * without a parent is listed in its scene's RootTransforms; both sides must change together.
 * SetParent does this for moves, and notifies behaviours only once the links, scene and placement
 * agree.
 */
using System.Numerics;

namespace Orvix;

public partial class Transform
{
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null)
            {
                t = t.parentTransform;
            }

            return t;
        }
    }

    public int childCount => childList.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)childList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {childList.Count} children.");
        }

        return childList[index];
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the local values change so the world placement stays the same.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform))
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.IsDestroyed)
            {
                throw new ArgumentException($"Cannot parent '{name}' to destroyed '{newParent.name}'.", nameof(newParent));
            }

            // A cycle would make the upward walks in root, IsChildOf and GetPath run forever.
            if (ReferenceEquals(newParent, this) || newParent.IsChildOf(this))
            {
                throw new ArgumentException($"Cannot parent '{name}' under itself or its own descendant '{newParent.name}'.", nameof(newParent));
            }
        }

        // Read before any link changes, because the world placement depends on the old parent.
        var world = localToWorldMatrix;
        var oldParent = parentTransform;
        if (oldParent is null)
        {
            sceneObject.DetachFromSceneRoots();
        }
        else
        {
            oldParent.childList.Remove(this);
        }

        parentTransform = newParent;
        if (newParent is null)
        {
            // Returns to the old parent's scene if that is still loaded, otherwise to the active
            // scene.
            sceneObject.AttachToSceneRoots(oldParent?.sceneObject.scene);
        }
        else
        {
            newParent.childList.Add(this);
            sceneObject.SetSceneRecursive(newParent.sceneObject.scene);
        }

        if (worldPositionStays)
        {
            SetWorldMatrix(world);
        }
        else
        {
            MarkWorldDirty();
        }

        OnTransformChanged(TransformChange.Parent);
        oldParent?.ChildrenChanged();
        newParent?.ChildrenChanged();
        sceneObject.NotifyParentChanged();
        // The new parent may differ in active state, so behaviours below are enabled or disabled
        // here, after the parent callbacks have run.
        sceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Walks upwards starting with this transform, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex()
    {
        // Roots are ordered within their scene's root list; with no list at all the index is 0.
        var list = parentTransform?.childList ?? sceneObject.scene?.RootTransforms;
        return list?.IndexOf(this) ?? 0;
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.childList ?? sceneObject.scene?.RootTransforms;
        if (list is null)
        {
            return;
        }

        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current < 0 || current == index)
        {
            return;
        }

        // The index is the final position: moving A to 2 in [A, B, C] leaves [B, C], then inserts
        // at the end for [B, C, A].
        list.RemoveAt(current);
        list.Insert(index, this);
        OnTransformChanged(TransformChange.SiblingIndex);
        parentTransform?.ChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Relies on SetSiblingIndex clamping to the last position.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names relative to this transform ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;

        // Screens look their widgets up by path on every redraw, so the path is walked in place, not split.
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            // Empty parts are skipped, so "/a//b/" finds the same as "a/b", and an empty path
            // returns this transform.
            if (part.IsEmpty)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.childList)
            {
                if (part.Equals(child.sceneObject.name, StringComparison.Ordinal))
                {
                    // The first child with the name wins and there is no backtracking: if two
                    // children are named "a" and only the second has "b", "a/b" gives null.
                    // Inactive children match too.
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The slash-separated names from the root down to this transform.</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = this; t is not null; t = t.parentTransform)
        {
            names.Add(t.sceneObject.name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    public void DetachChildren()
    {
        // Walks a copy because SetParent removes each child from childList.
        foreach (var child in childList.ToArray())
        {
            child.SetParent(null);
        }
    }

    /// <summary>
    /// Tells this transform first, then the woken behaviours on its own object; ancestors are not
    /// notified.
    /// </summary>
    internal void ChildrenChanged()
    {
        OnTransformChanged(TransformChange.Children);
        sceneObject.NotifyChildrenChanged();
    }
}
