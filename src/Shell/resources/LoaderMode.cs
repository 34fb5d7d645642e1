/*
 * Decides whether ResAssetLoader extracts an asset directly or yields a request.
 */
namespace Runtime;

public enum LoaderMode
{
    Sync = 0,
    Async = 1,
}
