using System.Text.Json;

namespace Orvix.Assets;

/// <summary>
/// Builds scene object trees from JSON layouts. A node is
/// <c>{"name": "Ok", "active": true, "tag": "...", "layer": 0, "components": [...], "children": [...]}</c>; a
/// component is <c>{"type": "Orvix.UI.Image", "enabled": true, "fields": {"color": "#FF8800", ...}}</c>, its type
/// found by full name, its fields set in the order written (public properties and fields, and fields marked
/// <see cref="SerializeFieldAttribute"/>). Values: numbers, strings, booleans, enum names, colours ("#RRGGBBAA" or
/// [r, g, b, a]), vectors and rectangles as arrays, lists as arrays, nested objects, references to objects of the
/// same layout as <c>{"ref": "Panel/Ok"}</c> (optionally with <c>"component"</c>) and to assets as
/// <c>{"asset": "images/bg"}</c>. The tree wakes only when complete, so every <c>Awake</c> sees its fields and
/// references. Anything wrong is a <see cref="LayoutException"/> naming the layout and the place in the tree.
/// </summary>
public static class LayoutSerializer
{
    /// <summary>Builds the layout's tree under <paramref name="parent"/> (or as a scene root).</summary>
    public static SceneObject Instantiate(LayoutAsset layout, Transform? parent = null, ILayoutAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(layout);
        return Load(layout.json, layout.name, parent, assets);
    }

    /// <summary>Builds a tree from layout JSON; <paramref name="layoutName"/> names it in errors.</summary>
    public static SceneObject Load(string json, string layoutName, Transform? parent = null, ILayoutAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        }
        catch (JsonException ex)
        {
            throw new LayoutException(layoutName, string.Empty, "the file is not valid JSON: " + ex.Message);
        }

        using (document)
        {
            var builder = new LayoutBuilder(layoutName, assets ?? ResourcesAssetResolver.Instance);
            return builder.Build(document.RootElement, parent);
        }
    }
}
