/*
 * Follows one kind of failure through the layers: the parser throws, while loading through
 * AssetBundle logs an error and yields null. The asynchronous tests poll the request, calling Step
 * between short sleeps, and then check that it finished without a result. Errors, used to check
 * the log, and Step are inherited from the base class.
 */
using System.Text;
using Orvix.Assets;
using Orvix.Tests.Core;

namespace Orvix.Tests.Assets;

/// <summary>A bundle that cannot be read fails as a load, never as an exception on a pool thread or the wrong exception.</summary>
public sealed class BundleFailureTests : EngineTestBase
{
    // A manifest whose bundle name is the bytes FF FE: valid JSON structure, text that is not UTF-8.
    private static readonly byte[] NotUtf8Manifest = [.. "{\"format\":1,\"bundles\":[{\"name\":\""u8, 0xFF, 0xFE, .. "\",\"dependencies\":[]}]}"u8];

    /// <summary>
    /// The container is valid and the manifest is stored uncompressed, so opening the bundle
    /// succeeds and the bad bytes are not met until the asset is loaded.
    /// </summary>
    private static AssetBundle BundleWithManifest(byte[] manifest)
    {
        var writer = new BundleFileWriter();
        writer.Add(BundleNames.ManifestAsset, AssetKind.Manifest, manifest, BundleCompression.None);
        return AssetBundle.LoadFromMemory(writer.ToArray(), "Android.orvix3d")!;
    }

    [Fact]
    public void A_manifest_name_that_is_not_utf8_is_a_format_error()
    {
        var error = Assert.Throws<BundleFormatException>(() => BundleDependencyGraph.FromJson(NotUtf8Manifest));
        Assert.Contains("not UTF-8", error.Message, StringComparison.Ordinal);

        var bundle = BundleWithManifest(NotUtf8Manifest);
        Assert.Null(bundle.LoadAsset<AssetBundleManifest>(BundleNames.ManifestAsset));
        // The log has to carry the parser's reason as well as the general load failure, since the
        // caller gets nothing but null.
        Assert.Contains(Errors, e => e.Contains("could not be loaded", StringComparison.Ordinal) && e.Contains("not UTF-8", StringComparison.Ordinal));
    }

    [Fact]
    public void A_worker_that_fails_completes_the_request_as_a_failed_load()
    {
        var bundle = BundleWithManifest(NotUtf8Manifest);
        var request = bundle.LoadAssetAsync<AssetBundleManifest>(BundleNames.ManifestAsset);
        // The bound of 200 turns, about a second of sleeping, makes a request that never completes
        // fail the isDone assertion instead of hanging the run.
        for (var i = 0; i < 200 && !request.isDone; i++)
        {
            Step();
            Thread.Sleep(5);
        }

        Assert.True(request.isDone);
        Assert.Null(request.asset);
        Assert.Contains(Errors, e => e.Contains("could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void An_async_bundle_read_that_fails_completes_without_a_bundle()
    {
        // Begins with the right magic, version 1 and zero flags, but ends after 19 bytes, short of
        // the 32-byte header.
        var request = AssetBundle.LoadFromMemoryAsync(Encoding.ASCII.GetBytes("ORVX3D\r\n\u0001\0\0\0garbage"), "bad.orvix3d");
        for (var i = 0; i < 200 && !request.isDone; i++)
        {
            Step();
            Thread.Sleep(5);
        }

        Assert.True(request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Contains(Errors, e => e.Contains("AssetBundle 'bad.orvix3d' could not be loaded", StringComparison.Ordinal));
    }
}
