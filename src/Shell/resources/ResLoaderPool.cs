using Orvix;
using Runtime.Pattern;

namespace Runtime;

/// <summary>
/// Shares loaders by class and URL, keeps released ones until a disposal pass, and runs such a pass at most once per
/// <see cref="GCInternalTime"/> seconds unless forced, so a resource released and asked for again soon is not reloaded.
/// </summary>
public sealed partial class ResLoaderPool : Singleton<ResLoaderPool>
{
    private readonly Dictionary<Type, Dictionary<string, ResLoader>> loaderDic = [];

    // Insertion order is kept so a pass disposes loaders in the order they were released.
    private readonly Dictionary<ResLoader, float> unuseLoaderDic = new(ReferenceEqualityComparer.Instance);
    private readonly List<ResLoader> unuseOrder = [];
    private float lastGCTime;
    private bool clockStarted;

    private ResLoaderPool()
    {
    }

    public float GCInternalTime { get; set; } = 60f;

    public int CachedCount => loaderDic.Values.Sum(d => d.Count);

    public int UnusedCount => unuseLoaderDic.Count;

    public T? CreateLoader<T>(string? url, ResLoaderDelegate? callback, object?[]? initArgs)
        where T : ResLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        StartClock();
        if (!loaderDic.TryGetValue(typeof(T), out var byUrl))
        {
            byUrl = new Dictionary<string, ResLoader>(StringComparer.Ordinal);
            loaderDic[typeof(T)] = byUrl;
        }

        T loader;
        if (byUrl.TryGetValue(url, out var cached))
        {
            if (cached.RefCount < 0)
            {
                return null;
            }

            loader = (T)cached;
        }
        else
        {
            loader = new T();
            byUrl[url] = loader;
            loader.Init(url, initArgs);
        }

        loader.Retain();
        loader.AddCallback(callback);
        if (unuseLoaderDic.Remove(loader))
        {
            unuseOrder.Remove(loader);
            loader.Relive();
        }

        return loader;
    }

    public void AddToUnuseLoader(ResLoader loader)
    {
        StartClock();
        if (unuseLoaderDic.TryAdd(loader, Time.time))
        {
            unuseOrder.Add(loader);
        }
        else
        {
            unuseLoaderDic[loader] = Time.time;
        }
    }

    public void GC(bool force)
    {
        StartClock();
        if (!force && !(Time.time - lastGCTime > GCInternalTime))
        {
            return;
        }

        ResLoader[] round = [];
        var next = 0;
        try
        {
            while (unuseOrder.Count > 0)
            {
                round = unuseOrder.ToArray();
                unuseOrder.Clear();
                unuseLoaderDic.Clear();
                for (next = 0; next < round.Length;)
                {
                    var loader = round[next++];
                    if (loaderDic.TryGetValue(loader.GetType(), out var byUrl)
                        && byUrl.TryGetValue(loader.Url, out var cached)
                        && ReferenceEquals(cached, loader))
                    {
                        byUrl.Remove(loader.Url);
                    }

                    loader.Dispose();
                }
            }
        }
        catch (Exception e)
        {
            // A failing disposal must not stop the game; the rest of the round waits for the next pass, still marked
            // ready to dispose, so none of it is stranded in the cache where no pass would ever find it again.
            Log.Error("Loader disposal pass stopped: " + e);
            for (; next < round.Length; next++)
            {
                AddToUnuseLoader(round[next]);
            }
        }
        finally
        {
            lastGCTime = Time.time;
        }
    }

    /// <summary>Loaders of class <typeparamref name="T"/> still cached, for diagnostics and leak checks.</summary>
    public IReadOnlyCollection<ResLoader> CachedLoaders<T>()
        where T : ResLoader =>
        loaderDic.TryGetValue(typeof(T), out var byUrl) ? [.. byUrl.Values] : [];

    /// <summary>
    /// Forgets every loader and the clock, for tests that each run their own engine: a loader the last engine left
    /// mid-load (ended as interrupted) would otherwise be handed to the next engine's first load of the same URL.
    /// </summary>
    internal void ResetForTests()
    {
        loaderDic.Clear();
        unuseLoaderDic.Clear();
        unuseOrder.Clear();
        lastGCTime = 0;
        clockStarted = false;
    }

    private void StartClock()
    {
        // The pool is a process singleton but the clock belongs to the engine: count from the first use.
        if (!clockStarted)
        {
            clockStarted = true;
            lastGCTime = Time.time;
        }
    }
}
