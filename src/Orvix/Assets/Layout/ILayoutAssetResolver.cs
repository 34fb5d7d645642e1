namespace Orvix.Assets;

/// <summary>Finds the assets a layout names by path (textures, sprites, fonts, materials, text assets).</summary>
public interface ILayoutAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> usable as <paramref name="type"/>, or null when there is none.</summary>
    EngineObject? Resolve(string path, Type type);
}
