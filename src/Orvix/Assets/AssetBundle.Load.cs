namespace Orvix.Assets;

public sealed partial class AssetBundle
{
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T));

    /// <summary>
    /// The asset of that name as <paramref name="type"/>, decoded now; the same object on later calls. Null when the
    /// bundle has no such asset or it is not of that type; an asset that cannot be decoded logs an error and gives
    /// null. Any asset can be had as a <see cref="TextAsset"/> of its bytes.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!Resolve(name, type, out BundleEntry? entry, out Type? produced))
        {
            return null;
        }

        if (Cached(entry, produced) is { } cached)
        {
            return cached;
        }

        if (produced == typeof(Sprite) && Cached(entry, typeof(Texture2D)) is Texture2D texture)
        {
            return Remember(entry, produced, Sprite.Create(texture));
        }

        object? prepared = TryPrepare(entry, produced);
        return prepared is null ? null : Keep(entry, produced, prepared);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Decompresses and decodes on a worker thread and makes the object on the main thread; the request completes
    /// on a later frame with the asset, or with null where <see cref="LoadAsset(string, Type)"/> would give null.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        if (!Resolve(name, type, out BundleEntry? entry, out Type? produced))
        {
            Threading.MainThreadQueue.Post(() => request.Finish(null));
            return request;
        }

        ThreadPool.QueueUserWorkItem(_ =>
        {
            // The cache is main-thread state, so a race with a synchronous load of the same asset is settled in Complete.
            // Nothing may escape a pool thread (it would end the process): any failure is a failed load.
            object? prepared;
            try
            {
                prepared = TryPrepare(entry, produced);
            }
            catch (Exception ex)
            {
                Log.Error($"AssetBundle '{this.name}': the asset '{entry.Name}' could not be loaded: {ex.GetType().Name}: {ex.Message}");
                prepared = null;
            }

            request.SetProgress(0.9f);
            Threading.MainThreadQueue.Post(() => request.Finish(CompleteOrFail(entry, produced, prepared)));
        });
        return request;
    }

    /// <summary>Every asset that is a <paramref name="type"/> (raw text views of other kinds aside), in the bundle's order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (unloaded)
        {
            return [];
        }

        return [.. file.Entries
            .Where(e => BundleAssetFactory.Resolve(e.Kind, type) is { } produced
                && (produced != typeof(TextAsset) || BundleAssetFactory.NaturalType(e.Kind) == typeof(TextAsset)))
            .Select(e => LoadAsset(e.Name, type))
            .OfType<EngineObject>()];
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    private bool Resolve(string name, Type type, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out BundleEntry? entry, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Type? produced)
    {
        produced = null;
        entry = null;
        if (unloaded)
        {
            Log.Error($"AssetBundle '{this.name}' has been unloaded; '{name}' cannot be loaded from it.");
            return false;
        }

        entry = Find(name);
        produced = entry is null ? null : BundleAssetFactory.Resolve(entry.Kind, type);
        return produced is not null;
    }

    private EngineObject? CompleteOrFail(BundleEntry entry, Type produced, object? prepared)
    {
        try
        {
            return Complete(entry, produced, prepared);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"AssetBundle '{name}': the asset '{entry.Name}' could not be made: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>On the main thread: the object for a finished background decode, unless the bundle went away meanwhile.</summary>
    private EngineObject? Complete(BundleEntry entry, Type produced, object? prepared)
    {
        if (unloaded)
        {
            return null;
        }

        if (Cached(entry, produced) is { } cached)
        {
            return cached;
        }

        return prepared is null ? null : Keep(entry, produced, prepared);
    }

    private object? TryPrepare(BundleEntry entry, Type produced)
    {
        try
        {
            return BundleAssetFactory.Prepare(file, entry, produced);
        }
        catch (Exception ex) when (ex is BundleFormatException or InvalidDataException or BundleDependencyException or IOException)
        {
            Log.Error($"AssetBundle '{name}': the asset '{entry.Name}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    private EngineObject? Cached(BundleEntry entry, Type produced) =>
        loaded.TryGetValue((entry.Index, produced), out EngineObject? asset) && !asset.IsDestroyed ? asset : null;

    /// <summary>Makes and remembers the object; a sprite shares the entry's texture object, made first if need be.</summary>
    private EngineObject? Keep(BundleEntry entry, Type produced, object prepared)
    {
        if (produced == typeof(Sprite))
        {
            var texture = (Texture2D?)(Cached(entry, typeof(Texture2D)) ?? Keep(entry, typeof(Texture2D), prepared));
            return texture is null ? null : Remember(entry, produced, Sprite.Create(texture));
        }

        try
        {
            return Remember(entry, produced, BundleAssetFactory.Create(ObjectNameOf(entry.Name), prepared));
        }
        catch (InvalidDataException ex)
        {
            Log.Error($"AssetBundle '{name}': the asset '{entry.Name}' could not be loaded: {ex.Message}");
            return null;
        }
    }

    private EngineObject Remember(BundleEntry entry, Type produced, EngineObject asset)
    {
        loaded[(entry.Index, produced)] = asset;
        return asset;
    }
}
