using Orvix;

namespace Runtime;

/// <summary>
/// Finding a component on a descendant by a slash-separated path ("Panel/Ok/Label") below a target. A path that
/// does not lead anywhere, or a descendant without the component, gives null.
/// </summary>
public static class UIExtensions
{
    public static Component? GetComponentInPath(this Component target, string path, string component)
    {
        ArgumentNullException.ThrowIfNull(target);
        return GetComponentInPath(target.transform, path, component);
    }

    public static Component? GetComponentInPath(this SceneObject target, string path, string component)
    {
        ArgumentNullException.ThrowIfNull(target);
        return GetComponentInPath(target.transform, path, component);
    }

    /// <summary>The component is named by its type's name ("Image") or full name ("Orvix.UI.Image").</summary>
    public static Component? GetComponentInPath(this Transform target, string path, string component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var node = FindNode(target, path);
        if (node is null)
        {
            return null;
        }

        foreach (var candidate in node.sceneObject.GetAllComponents())
        {
            for (var type = candidate.GetType(); type is not null && type != typeof(EngineObject); type = type.BaseType)
            {
                if (string.Equals(type.Name, component, StringComparison.Ordinal) || string.Equals(type.FullName, component, StringComparison.Ordinal))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static Component? GetComponentInPath(this Component target, string path, Type component)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(component);
        return FindNode(target.transform, path)?.sceneObject.GetComponent(component);
    }

    public static T? GetComponentInPath<T>(this Transform target, string path)
        where T : class => FindNode(target, path)?.sceneObject.GetComponent<T>();

    private static Transform? FindNode(Transform target, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(path);
        return target.Find(path);
    }
}
