namespace Orvix.Assets;

/// <summary>
/// Resolves layout asset paths through the packaged resources. A sprite path names a texture (the sprite covers it
/// whole); the font path "default" is the engine's default font.
/// </summary>
public sealed class ResourcesAssetResolver : ILayoutAssetResolver
{
    public const string DefaultFontPath = "default";

    public static ResourcesAssetResolver Instance { get; } = new();

    public EngineObject? Resolve(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(Font))
        {
            return string.Equals(path, DefaultFontPath, StringComparison.Ordinal) ? Font.Default : Resources.Load<Font>(path);
        }

        if (type == typeof(Sprite))
        {
            return Resources.Load<Texture2D>(path) is { } texture ? Sprite.Create(texture) : null;
        }

        return Resources.Load(path, type);
    }
}
