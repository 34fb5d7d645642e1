using Orvix.Assets;
using Orvix.Threading;

namespace Orvix;

/// <summary>
/// Assets packaged with the application, read from <see cref="Application.dataPath"/> by a path without extension
/// ("GameConfig/fixedtranslation" finds "GameConfig/fixedtranslation.txt", "x.mo" finds "x.mo.bytes"). Text assets
/// load from any file; textures from .png and .jpg. Other asset types register a loader. A second load of the same
/// path and type returns the same object until it is unloaded or destroyed. A missing asset gives null. A data
/// asset (any concrete <see cref="DataAsset"/> subclass) is read from a ".json" or ".asset" file.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly List<ResourceLoader> Loaders = [new TextureLoader(), new DataAssetLoader(), new TextAssetLoader()];

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads the first asset at <paramref name="path"/> that some loader can make as <paramref name="type"/>.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        var key = Normalise(path);
        var cache = Cache;
        if (cache.TryGetValue((key, type), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        if (Find(key, type) is not var (file, loader))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: reading '{key}' failed: {ex.Message}");
            return null;
        }

        return Remember(key, type, loader.Create(Path.GetFileName(key), bytes, null, type));
    }

    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Reads and decodes on a worker thread; the asset is created on the main thread in a later frame step.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var key = Normalise(path);
        var request = new ResourceRequest(key);
        var engine = Engine.Current;
        if (engine.ResourceCache.TryGetValue((key, type), out var cached) && !cached.IsDestroyed)
        {
            MainThreadQueue.Post(() => request.Finish(cached));
            return request;
        }

        var found = Find(key, type);
        if (found is not var (file, loader))
        {
            MainThreadQueue.Post(() => request.Finish(null));
            return request;
        }

        // A plain pool thread, not a capped worker: the main thread must never wait here for a download slot.
        ThreadPool.QueueUserWorkItem(_ =>
        {
            byte[]? bytes = null;
            object? prepared = null;
            try
            {
                bytes = File.ReadAllBytes(file);
                request.SetProgress(0.5f);
                prepared = loader.Prepare(bytes);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Resources: reading '{key}' failed: {ex.Message}");
            }

            MainThreadQueue.Post(() =>
            {
                if (engine.IsDisposed || bytes is null)
                {
                    request.Finish(null);
                    return;
                }

                var asset = engine.ResourceCache.TryGetValue((key, type), out var raced) && !raced.IsDestroyed
                    ? raced
                    : Remember(key, type, loader.Create(Path.GetFileName(key), bytes, prepared, type));
                request.Finish(asset);
            });
        });
        return request;
    }

    /// <summary>Destroys a loaded asset and forgets it; the next load reads the file again.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var cache = Cache;
        foreach (var key in cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray())
        {
            cache.Remove(key);
        }

        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>Forgets every loaded asset that has been destroyed elsewhere.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var cache = Cache;
        foreach (var key in cache.Where(p => p.Value.IsDestroyed).Select(p => p.Key).ToArray())
        {
            cache.Remove(key);
        }

        var done = new ResourceRequest(string.Empty);
        done.Finish(null);
        return done;
    }

    /// <summary>Lets packaged files become assets of another type (sprites, fonts, audio); later registrations win.</summary>
    public static void RegisterLoader<T>(IEnumerable<string> extensions, Func<string, byte[], T?> create) where T : EngineObject
    {
        var normalised = extensions.Select(e => (e.StartsWith('.') ? e : "." + e).ToLowerInvariant()).ToArray();
        lock (Gate)
        {
            Loaders.Insert(0, new DelegateLoader<T>(normalised, create));
        }
    }

    private static Dictionary<(string, Type), EngineObject> Cache => Engine.Current.ResourceCache;

    private static EngineObject? Remember(string key, Type type, EngineObject? asset)
    {
        if (asset is not null)
        {
            Cache[(key, type)] = asset;
        }

        return asset;
    }

    /// <summary>The file and loader for a path: exact name first, then ignoring case, candidates in ordinal order.</summary>
    private static (string File, ResourceLoader Loader)? Find(string key, Type type)
    {
        var root = Application.dataPath;
        var slash = key.LastIndexOf('/');
        var directory = slash < 0 ? root : Path.Combine(root, key[..slash]);
        var fileName = key[(slash + 1)..];
        if (!Directory.Exists(directory))
        {
            return null;
        }

        ResourceLoader[] loaders;
        lock (Gate)
        {
            loaders = [.. Loaders.Where(l => l.Produces(type))];
        }

        var files = Directory.GetFiles(directory).Order(StringComparer.Ordinal).ToArray();
        foreach (var comparison in (StringComparison[])[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
        {
            foreach (var loader in loaders)
            {
                foreach (var file in files)
                {
                    if (string.Equals(Path.GetFileNameWithoutExtension(file), fileName, comparison) && loader.Accepts(file))
                    {
                        return (file, loader);
                    }
                }
            }
        }

        return null;
    }

    private static string Normalise(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var key = path.Replace('\\', '/').Trim('/');
        var parts = key.Split('/');
        if (Path.IsPathRooted(path) || parts.Any(p => p is "" or "." or ".."))
        {
            throw new ArgumentException($"'{path}' is not a path inside the packaged data.", nameof(path));
        }

        return key;
    }
}
