namespace Orvix.Assets;

public sealed partial class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = [];
    private static Engine? registryOwner;

    /// <summary>
    /// Creates a bundle from the bytes of a bundle file, which it keeps and reads without copying (do not change
    /// them afterwards). <paramref name="bundleName"/> (usually the file name) names it in the registry and in
    /// messages. A damaged file, or a name that another loaded bundle has, logs an error and gives null.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, string bundleName = "")
    {
        ArgumentNullException.ThrowIfNull(binary);
        ArgumentNullException.ThrowIfNull(bundleName);
        BundleFile? file = Parse(binary, bundleName);
        return file is null ? null : Register(file, bundleName);
    }

    /// <summary>
    /// Like <see cref="LoadFromMemory"/>, but the file is checked on a worker thread and the request completes on a
    /// later frame, on the main thread.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, string bundleName = "")
    {
        ArgumentNullException.ThrowIfNull(binary);
        ArgumentNullException.ThrowIfNull(bundleName);
        var request = new AssetBundleCreateRequest();
        Engine engine = Engine.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            BundleFile? file = Parse(binary, bundleName);
            request.SetProgress(0.9f);
            Threading.MainThreadQueue.Post(() => request.Finish(file is null || engine.IsDisposed ? null : Register(file, bundleName)));
        });
        return request;
    }

    /// <summary>
    /// Opens a bundle file; its file name names the bundle. Only the header and the entry table are read (and checked
    /// whole) now; each asset is read from the file when it is loaded, and the file stays open until the bundle is
    /// unloaded. A missing or damaged file logs an error and gives null.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        BundleFile? file = OpenFile(path);
        return file is null ? null : RegisterOrClose(file, Path.GetFileName(path));
    }

    /// <summary>Opens and checks a bundle file on a worker thread; completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new AssetBundleCreateRequest();
        Engine engine = Engine.Current;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            BundleFile? file = OpenFile(path);
            Threading.MainThreadQueue.Post(() =>
            {
                if (file is not null && engine.IsDisposed)
                {
                    file.Dispose();
                    file = null;
                }

                request.Finish(file is null ? null : RegisterOrClose(file, Path.GetFileName(path)));
            });
        });
        return request;
    }

    /// <summary>Every bundle that is loaded now, in loading order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. Registry];

    /// <summary>Unloads every loaded bundle (and, with true, every object loaded from them).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>The bundles of the current engine; a new engine (a test's reset) starts with none.</summary>
    private static List<AssetBundle> Registry
    {
        get
        {
            Engine engine = Engine.Current;
            if (!ReferenceEquals(registryOwner, engine))
            {
                Loaded.Clear();
                registryOwner = engine;
            }

            return Loaded;
        }
    }

    private static BundleFile? Parse(byte[] binary, string bundleName)
    {
        try
        {
            return BundleFile.Read(binary);
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"AssetBundle '{bundleName}' could not be loaded: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Also runs on pool threads, where an exception would end the process: any failure is a failed load.
            Log.Error($"AssetBundle '{bundleName}' could not be loaded: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static BundleFile? OpenFile(string path)
    {
        string bundleName = Path.GetFileName(path);
        try
        {
            return BundleFile.Open(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AssetBundle file '{path}' could not be read: {ex.Message}");
            return null;
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"AssetBundle '{bundleName}' could not be loaded: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Also runs on pool threads, where an exception would end the process: any failure is a failed load.
            Log.Error($"AssetBundle '{bundleName}' could not be loaded: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private static AssetBundle? RegisterOrClose(BundleFile file, string bundleName)
    {
        AssetBundle? bundle = Register(file, bundleName);
        if (bundle is null)
        {
            file.Dispose();
        }

        return bundle;
    }

    private static AssetBundle? Register(BundleFile file, string bundleName)
    {
        List<AssetBundle> registry = Registry;
        if (bundleName.Length > 0 && registry.Exists(b => b.name == bundleName))
        {
            Log.Error($"AssetBundle '{bundleName}' can't be loaded because another AssetBundle with the same name is already loaded.");
            return null;
        }

        var bundle = new AssetBundle(file, bundleName);
        registry.Add(bundle);
        return bundle;
    }

    private static void Unregister(AssetBundle bundle) => Registry.Remove(bundle);
}
