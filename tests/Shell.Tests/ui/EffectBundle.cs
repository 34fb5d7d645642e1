using System.Text;
using Orvix.Assets;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>The sample game's tap-effect bundle built from game/ as bundles.json lists it: the template and its images.</summary>
internal static class EffectBundle
{
    public static string GameFolder()
    {
        var folder = RepositoryRoot.Path;

        return Path.Combine(folder, "game");
    }

    /// <summary>The bundle's bytes; <paramref name="layoutJson"/> replaces the real template.</summary>
    public static byte[] Build(string? layoutJson = null)
    {
        var game = GameFolder();
        var writer = new BundleFileWriter()
            .Add(ScreenClickEffect.EffectAssetName, AssetKind.Layout, layoutJson is null
                ? File.ReadAllBytes(Path.Combine(game, "layouts", "fx_vodezav.json"))
                : Encoding.UTF8.GetBytes(layoutJson));
        foreach (var image in Directory.GetFiles(Path.Combine(game, "images", "fx_vodezav"), "*.png"))
        {
            writer.Add(Path.GetFileName(image), AssetKind.Texture, File.ReadAllBytes(image));
        }

        return writer.ToArray();
    }
}
