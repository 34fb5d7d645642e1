namespace Orvix;

public sealed partial class SceneObject
{
    /// <summary>
    /// Destroys the whole subtree: first every enabled behaviour is disabled (its tasks stop), then every behaviour
    /// that woke gets <c>OnDestroy</c>, parents before children; finally the tree leaves its parent or scene.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        var engine = Engine.Current;
        foreach (var so in subtree)
        {
            foreach (var component in so.components.ToArray())
            {
                if (component is Behaviour behaviour && !behaviour.IsDestroyed)
                {
                    engine.DeactivateBehaviour(behaviour);
                }
            }
        }

        foreach (var so in subtree)
        {
            foreach (var component in so.components.ToArray())
            {
                if (component is Behaviour { awoken: true, IsDestroyed: false } behaviour)
                {
                    behaviour.awoken = false;
                    engine.Safely(behaviour, static b => b.InvokeOnDestroy(), "OnDestroy");
                }
            }
        }

        var parentTransform = transformValue.parentTransform;
        if (parentTransform is not null)
        {
            parentTransform.childList.Remove(transformValue);
            transformValue.parentTransform = null;
        }
        else
        {
            DetachFromSceneRoots();
        }

        // Children created by an OnDestroy above are part of the tree now and go with it.
        subtree.Clear();
        CollectSubtree(subtree);
        foreach (var so in subtree)
        {
            so.activeInHierarchyValue = false;
            so.scene = null;
            foreach (var component in so.components)
            {
                if (component is Behaviour behaviour)
                {
                    engine.TearDownBehaviour(behaviour);
                }

                component.MarkDestroyed();
            }

            so.MarkDestroyed();
        }

        if (parentTransform is { IsDestroyed: false })
        {
            parentTransform.ChildrenChanged();
        }
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in transformValue.childList)
        {
            child.sceneObject.CollectSubtree(into);
        }
    }
}
