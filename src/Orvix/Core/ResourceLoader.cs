using Orvix.Assets;

namespace Orvix;

/// <summary>
/// Turns a packaged file into an asset of one type. <see cref="Prepare"/> may run on a worker thread (decoding);
/// <see cref="Create"/> always runs on the main thread, where engine objects are made.
/// </summary>
internal abstract class ResourceLoader(Type assetType, string[] extensions)
{
    public Type AssetType { get; } = assetType;

    /// <summary>Lower-case extensions with the dot; empty means any file.</summary>
    public string[] Extensions { get; } = extensions;

    public virtual bool Accepts(string file) =>
        Extensions.Length == 0 || Extensions.Contains(Path.GetExtension(file).ToLowerInvariant(), StringComparer.Ordinal);

    public virtual object? Prepare(byte[] bytes) => null;

    public abstract EngineObject? Create(string name, byte[] bytes, object? prepared);
}

internal sealed class TextAssetLoader() : ResourceLoader(typeof(TextAsset), [])
{
    // Images are textures, never text; every other file is readable as text or bytes.
    public override bool Accepts(string file) => !ImageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant(), StringComparer.Ordinal);

    internal static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public override EngineObject Create(string name, byte[] bytes, object? prepared) => new TextAsset(bytes, name);
}

internal sealed class TextureLoader() : ResourceLoader(typeof(Texture2D), TextAssetLoader.ImageExtensions)
{
    public override object? Prepare(byte[] bytes) =>
        ImageCodec.TryDecode(bytes, out var w, out var h, out var rgba, out var error) ? (w, h, rgba) : error;

    public override EngineObject? Create(string name, byte[] bytes, object? prepared)
    {
        prepared ??= Prepare(bytes);
        if (prepared is not ValueTuple<int, int, byte[]> image)
        {
            Log.Warning($"Resources: '{name}' is not a readable image ({prepared}).");
            return null;
        }

        var (w, h, rgba) = image;
        var texture = new Texture2D(w, h) { name = name };
        texture.LoadRawTextureData(rgba);
        texture.Apply();
        return texture;
    }
}

internal sealed class DelegateLoader<T>(string[] extensions, Func<string, byte[], T?> create) : ResourceLoader(typeof(T), extensions)
    where T : EngineObject
{
    public override EngineObject? Create(string name, byte[] bytes, object? prepared) => create(name, bytes);
}
