/*
 * Converts the bytes of packaged files into engine objects, with one loader class per kind of
 * asset. Resources first keeps the loaders whose Produces fits the requested type, then takes the
 * first whose Accepts fits a file of the right name. An asynchronous load runs Prepare on a pool
 * thread and hands its result to Create; a synchronous load calls Create alone with a null
 * prepared value. Create must therefore cope without Prepare having run, and returns null when the
 * content cannot be used.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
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

    /// <summary>
    /// Only the file's extension is lowered before an ordinal comparison, so an entry in Extensions
    /// containing capitals would never match.
    /// </summary>
    public virtual bool Accepts(string file) =>
        Extensions.Length == 0 || Extensions.Contains(Path.GetExtension(file).ToLowerInvariant(), StringComparer.Ordinal);

    /// <summary>Whether this loader makes assets that are a <paramref name="requested"/>.</summary>
    public virtual bool Produces(Type requested) => requested.IsAssignableFrom(AssetType);

    public virtual object? Prepare(byte[] bytes) => null;

    /// <summary>
    /// A null result is not cached by Resources, so the next load of the same path reads the file
    /// again.
    /// </summary>
    public abstract EngineObject? Create(string name, byte[] bytes, object? prepared, Type requested);
}

internal sealed class TextAssetLoader() : ResourceLoader(typeof(TextAsset), [])
{
    // Images are textures, never text; every other file is readable as text or bytes.
    public override bool Accepts(string file) => !ImageExtensions.Contains(Path.GetExtension(file).ToLowerInvariant(), StringComparer.Ordinal);

    /// <summary>
    /// Shared with TextureLoader: an extension added here becomes a texture and stops being
    /// loadable as text in the same step.
    /// </summary>
    internal static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    public override EngineObject Create(string name, byte[] bytes, object? prepared, Type requested) => new TextAsset(bytes, name);
}

internal sealed class TextureLoader() : ResourceLoader(typeof(Texture2D), TextAssetLoader.ImageExtensions)
{
    /// <summary>
    /// Returns either the decoded tuple or the error, and Create tells them apart by type. The
    /// tuple must stay int, int, byte[], or Create would report good images as unreadable.
    /// </summary>
    public override object? Prepare(byte[] bytes) =>
        ImageCodec.TryDecode(bytes, out var w, out var h, out var rgba, out var error) ? (w, h, rgba) : error;

    public override EngineObject? Create(string name, byte[] bytes, object? prepared, Type requested)
    {
        // A synchronous load arrives here with null, so the decoding happens now on the calling
        // thread.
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

/// <summary>
/// Adapts a callback given to Resources.RegisterLoader. Through the inherited Produces it answers
/// requests for T and for base types of T, so it can also win an untyped load; the callback is told
/// neither the requested type nor the prepared value.
/// </summary>
internal sealed class DelegateLoader<T>(string[] extensions, Func<string, byte[], T?> create) : ResourceLoader(typeof(T), extensions)
    where T : EngineObject
{
    public override EngineObject? Create(string name, byte[] bytes, object? prepared, Type requested) => create(name, bytes);
}

/// <summary>Reads a <see cref="DataAsset"/> subclass from JSON: public fields and fields marked to be carried.</summary>
internal sealed class DataAssetLoader() : ResourceLoader(typeof(DataAsset), [".json", ".asset"])
{
    /// <summary>
    /// One shared instance lets the serializer keep the contract it builds for each type, so
    /// CarrySerializedFields need not run again for each asset.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { CarrySerializedFields } },
    };

    /// <summary>
    /// Turns the inherited test round, because the requested type is itself the class to build. A
    /// request for EngineObject or plain DataAsset is refused, so an untyped load of a .json file
    /// falls through to a loader such as TextAssetLoader.
    /// </summary>
    public override bool Produces(Type requested) =>
        typeof(DataAsset).IsAssignableFrom(requested) && requested != typeof(DataAsset) && !requested.IsAbstract;

    public override EngineObject? Create(string name, byte[] bytes, object? prepared, Type requested)
    {
        try
        {
            var asset = (DataAsset?)JsonSerializer.Deserialize(bytes, requested, Options);
            // A file holding just the JSON literal null is valid and throws nothing, so it needs
            // its own check.
            if (asset is null)
            {
                Log.Warning($"Resources: '{name}' holds no {requested.Name}.");
                return null;
            }

            // The name is set before the loaded hook runs, so the hook sees both the name and the
            // values from the file.
            asset.name = name;
            asset.InvokeOnLoaded();
            return asset;
        }
        catch (JsonException ex)
        {
            Log.Error($"Resources: '{name}' is not a valid {requested.Name}: {ex.Message}");
            return null;
        }
    }

    // Private fields marked [SerializeField] are carried like public ones; engine bookkeeping never is.
    private static void CarrySerializedFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts the later entries down, and a forward loop would
        // skip the one after each removal.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is PropertyInfo { DeclaringType: var declaring } && declaring == typeof(EngineObject))
            {
                info.Properties.RemoveAt(i);
            }
        }

        // Reflection does not return a base class's private fields from a derived type, so each
        // level is visited in turn, and DeclaredOnly keeps inherited protected fields from being
        // added twice. The walk ends at DataAsset, or past the root type for a nested plain class.
        for (var type = info.Type; type is not null && type != typeof(DataAsset); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    continue;
                }

                var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
                info.Properties.Add(property);
            }
        }
    }
}
