namespace Runtime;

public sealed partial class ResLoaderPool
{
    /// <summary>The cached loader of class <typeparamref name="T"/> for <paramref name="url"/>, without taking a hold.</summary>
    public T? FindLoader<T>(string? url)
        where T : ResLoader =>
        !string.IsNullOrEmpty(url) && loaderDic.TryGetValue(typeof(T), out var byUrl) && byUrl.TryGetValue(url, out var loader)
            ? loader as T
            : null;
}
