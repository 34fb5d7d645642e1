/*
 * Builds a tree of scene objects from JSON in passes. Build has BuildNode create objects and
 * components recursively, all inactive, while pendingFields and activeFlags collect what must
 * wait. SetFields then fills the queued components, using ReadValue for each value, and last the
 * active flags are applied. Problems found in the layout become a LayoutException made by Error,
 * and Build destroys the partial tree before passing an exception on. An instance serves one Build
 * call, because its lists and root are not reset.
 */
using System.Reflection;
using System.Text.Json;

namespace Orvix.Assets;

/// <summary>One layout being built: objects first, then fields, then references, then the tree wakes.</summary>
internal sealed partial class LayoutBuilder
{
    private readonly string layoutName;
    private readonly ILayoutAssetResolver assets;
    /// <summary>
    /// Field objects waiting until the whole tree exists. The elements still read from their
    /// JsonDocument, so it must not be disposed before Build returns.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Path)> pendingFields = [];
    /// <summary>
    /// Filled parent before child. For a root holding A and B, with A1 under A, the order is root,
    /// A, A1, B, and Build walks it backwards: B, A1, A, root.
    /// </summary>
    private readonly List<(SceneObject Node, bool Active)> activeFlags = [];
    private SceneObject? root;

    public LayoutBuilder(string layoutName, ILayoutAssetResolver assets)
    {
        this.layoutName = layoutName;
        this.assets = assets;
    }

    public SceneObject Build(JsonElement element, Transform? parent)
    {
        try
        {
            root = BuildNode(element, parent, string.Empty);

            // Every object exists now, so references anywhere in the tree resolve while fields are set.
            foreach (var (target, fields, path) in pendingFields)
            {
                SetFields(target, fields, path);
            }

            // Children first so each node wakes with its parent, once, when the root's flag is applied last.
            for (var i = activeFlags.Count - 1; i >= 0; i--)
            {
                activeFlags[i].Node.SetActive(activeFlags[i].Active);
            }

            return root;
        }
        catch
        {
            // Root is still null when the outermost element was refused before an object was made;
            // then there is nothing to destroy.
            if (root is not null)
            {
                EngineObject.DestroyImmediate(root);
            }

            throw;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in throw expressions
    /// after ?? or inside a switch.
    /// </summary>
    private LayoutException Error(string path, string problem) => new(layoutName, path, problem);

    /// <summary>
    /// The path is empty for the root and leaves out the root's name below it, so "Panel/Title" in
    /// an error has the same form as a "ref" in the layout.
    /// </summary>
    private SceneObject BuildNode(JsonElement element, Transform? parent, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"a scene object must be a JSON object, not {element.ValueKind}");
        }

        var name = element.TryGetProperty("name", out var nameElement) && nameElement.ValueKind == JsonValueKind.String
            ? nameElement.GetString()!
            : throw Error(path, "a scene object needs a \"name\" string");
        var nodePath = path;
        var node = new SceneObject(name, parent);
        // Switched off before any component is added, so components do not wake while their fields
        // are still unset. The wanted state is only recorded here.
        node.SetActive(false);
        activeFlags.Add((node, ReadBool(element, "active", nodePath, fallback: true)));
        // Set as soon as the outermost object exists, not when BuildNode returns: if a descendant
        // throws, Build needs it to destroy what was made. Nested calls leave it unchanged.
        root ??= node;

        // Takes the simple keys and refuses unknown ones, so a misspelt key is an error rather
        // than ignored. Components and children are read afterwards, which makes the key order in
        // the JSON irrelevant.
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name" or "active" or "components" or "children":
                    break;
                case "tag":
                    node.tag = property.Value.GetString() ?? "Untagged";
                    break;
                case "layer":
                    node.layer = property.Value.TryGetInt32(out var layer) ? layer : throw Error(nodePath, "\"layer\" must be an integer");
                    break;
                default:
                    throw Error(nodePath, $"unknown scene object key \"{property.Name}\"");
            }
        }

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw Error(nodePath, "\"components\" must be an array");
            }

            foreach (var component in components.EnumerateArray())
            {
                BuildComponent(node, component, nodePath);
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Error(nodePath, "\"children\" must be an array");
            }

            foreach (var child in children.EnumerateArray())
            {
                // Used only for the path. A child that is not an object, or has no name, gets "?"
                // so that BuildNode can report it with a location.
                var childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : "?";
                // The transform is read after the components are built, so children attach to
                // whichever one the node has by then.
                BuildNode(child, node.transform, Join(nodePath, childName));
            }
        }

        return node;
    }

    private void BuildComponent(SceneObject node, JsonElement element, string nodePath)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw Error(nodePath, "a component needs a \"type\" string with its full type name");
        }

        var typeName = typeElement.GetString()!;
        var type = LayoutMembers.FindType(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw Error(nodePath, type is null ? $"unknown component type '{typeName}'" : $"'{typeName}' is not a component type that can be added");
        }

        Component component;
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // A node already has a transform, so naming that exact type configures the existing
            // one; a different Transform type goes through AddComponent.
            component = type == node.transform.GetType() ? node.transform : node.AddComponent(type);
        }
        else
        {
            // Only these two exception kinds are reworded with the node's path; others leave
            // unchanged, though Build still cleans up.
            try
            {
                component = node.AddComponent(type);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                throw Error(nodePath, $"cannot add '{typeName}': {ex.Message}");
            }
        }

        // Gives paths such as "Panel/Title:Some.Type", to which SetFields adds ".field".
        var componentPath = nodePath + ":" + typeName;
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type":
                    break;
                // The guard sends "enabled" on a component that is not a Behaviour to the default
                // case, where it is refused as an unknown key.
                case "enabled" when component is Behaviour behaviour:
                    behaviour.enabled = property.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(componentPath, "\"enabled\" must be true or false"),
                    };
                    break;
                case "fields":
                    // Only queued: a field may refer to an object or component that comes later in
                    // the layout.
                    pendingFields.Add((component, property.Value, componentPath));
                    break;
                default:
                    throw Error(componentPath, $"unknown component key \"{property.Name}\" (fields go in \"fields\")");
            }
        }
    }

    /// <summary>
    /// Serves both queued components and the nested objects ReadValue creates. Members are set in
    /// JSON order, so when a key is repeated the last value stands. A struct must arrive boxed, as
    /// the object parameter ensures, and the caller must keep using that box.
    /// </summary>
    internal void SetFields(object target, JsonElement fields, string path)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, "\"fields\" must be a JSON object");
        }

        var type = target.GetType();
        foreach (var field in fields.EnumerateObject())
        {
            var member = LayoutMembers.Find(type, field.Name)
                ?? throw Error(path, $"unknown field '{field.Name}' on {type.FullName}");
            var fieldPath = path + "." + field.Name;
            // Read outside the try block, which is there only for failures of the member's setter.
            var value = ReadValue(field.Value, LayoutMembers.MemberType(member), fieldPath);
            try
            {
                // Reflection wraps an exception thrown by a setter, so the catch reports the inner
                // message, which names the actual problem.
                LayoutMembers.Set(member, target, value);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw Error(fieldPath, "setting it failed: " + ex.InnerException.Message);
            }
        }
    }

    /// <summary>
    /// Only a missing key gives the fallback; null, 1 or "true" is an error.
    /// </summary>
    private bool ReadBool(JsonElement element, string key, string path, bool fallback)
    {
        if (!element.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(path, $"\"{key}\" must be true or false"),
        };
    }

    /// <summary>
    /// An empty path adds no slash, so a child of the root is "Panel" and not "/Panel".
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "/" + name;
}
