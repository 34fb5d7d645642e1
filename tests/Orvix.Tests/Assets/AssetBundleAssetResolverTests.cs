/*
 * Checks the order in which AssetBundleAssetResolver looks up a path, using two in-memory bundles
 * and a fallback that records what it is asked. Identity checks against direct loads show that the
 * resolver returns the bundle's shared objects.
 */
using Orvix.Assets;
using Orvix.Tests.Core;

namespace Orvix.Tests.Assets;

public sealed class AssetBundleAssetResolverTests : EngineTestBase
{
    /// <summary>
    /// Finds nothing and notes each path, so Asked shows exactly which lookups fell through the
    /// bundles.
    /// </summary>
    private sealed class Fallback : ILayoutAssetResolver
    {
        public List<string> Asked { get; } = [];

        public EngineObject? Resolve(string path, Type type)
        {
            Asked.Add(path);
            return null;
        }
    }

    [Fact]
    public void Paths_resolve_by_bundle_prefix_then_in_the_given_bundles_then_the_fallback()
    {
        AssetBundle common = AssetBundle.LoadFromMemory(BundleTestData.EveryKind(), "common.orvix3d")!;
        AssetBundle own = AssetBundle.LoadFromMemory(new BundleFileWriter().Add("title.txt", AssetKind.Text, "标题"u8).ToArray(), "login_res.orvix3d")!;
        var fallback = new Fallback();
        var resolver = new AssetBundleAssetResolver([own, common], fallback);

        Assert.Same(common.LoadAsset<Sprite>("logo"), resolver.Resolve("common.orvix3d/logo.png", typeof(Sprite)));
        Assert.Same(common.LoadAsset<AudioClip>("click"), resolver.Resolve("click", typeof(AudioClip)));
        Assert.Equal("标题", ((TextAsset)resolver.Resolve("title", typeof(TextAsset))!).text);
        Assert.Null(resolver.Resolve("absent.orvix3d/logo.png", typeof(Texture2D)));
        Assert.Null(resolver.Resolve("images/bg", typeof(Texture2D)));
        // The path prefixed with an unloaded bundle's name is not in the list: it gave null
        // without reaching the fallback.
        Assert.Equal(["images/bg"], fallback.Asked);

        common.Unload(true);
        // The resolver still holds the unloaded bundle, yet must answer null.
        Assert.Null(resolver.Resolve("common.orvix3d/logo.png", typeof(Sprite)));
    }
}
