namespace Orvix.Assets;

/// <summary>
/// A layout (a JSON tree of scene objects with their components) as loaded from a bundle: the JSON text, kept
/// until something instantiates it into the scene.
/// </summary>
public sealed class LayoutAsset : EngineObject
{
    public LayoutAsset(string json, string layoutName = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        this.json = json;
        name = layoutName;
    }

    /// <summary>The layout's JSON text.</summary>
    public string json { get; }

    public override string ToString() => name + " (LayoutAsset)";
}
