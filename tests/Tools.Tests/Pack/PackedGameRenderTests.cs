/*
 * Renders the packed login layout without a window and checks pixels of the result. The test packs
 * the sample game, loads both bundles, places the layout under a canvas, steps one frame and
 * captures the screen. Brightness reads single pixels out of that capture.
 */
using Orvix;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;

namespace Tools.Tests.Pack;

/// <summary>The sample login layout, packed and loaded from its bundles, draws its logo and its Chinese caption.</summary>
[Collection(PackedGameEngineCollection.Name)]
public sealed class PackedGameRenderTests
{
    [Fact]
    public void The_packed_login_layout_draws_from_its_bundles()
    {
        var repository = RepositoryRoot.Path;

        using var temp = new TempGame();
        Orvix.Pack.PackPipeline.CreateDefault().Run(new Orvix.Pack.PackOptions { GameDirectory = Path.Combine(repository, "game"), OutputDirectory = temp.Output });
        var renderer = new HeadlessRenderer(720, 1280) { Rasterize = true };
        using var engine = Engine.Reset(new EngineOptions { Renderer = renderer, PersistentDataPath = Path.Combine(temp.Root, "p"), DataPath = temp.Output });
        // Common is loaded before the layout is instantiated, because the logo and font that the
        // layout refers to are in it.
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(temp.Output, "common.orvix3d")));
        AssetBundle login = AssetBundle.LoadFromFile(Path.Combine(temp.Output, "login_res.orvix3d"))!;
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();

        LayoutSerializer.Instantiate(login.LoadAsset<LayoutAsset>("LoginPanel")!, canvas.transform, new AssetBundleAssetResolver([login]));
        engine.Step(0.016f);
        byte[] screen = renderer.CaptureScreen(out int width, out _);

        // The logo's white disc sits 320 units above the centre; the caption is centred, white on black.
        Assert.True(Brightness(screen, width, 360, 320) > 240, "the logo's disc is drawn");
        Assert.True(Brightness(screen, width, 360, 180) < Brightness(screen, width, 360, 440), "the logo's gradient runs from green to gold");
        // Counts bright pixels in a box of 260 by 50, 13,000 in all, around the screen centre
        // (360, 640). The accepted range of 500 to 8000 rejects both a missing caption and a solid
        // block.
        int lit = 0;
        for (int x = 230; x < 490; x++)
        {
            for (int y = 615; y < 665; y++)
            {
                lit += Brightness(screen, width, x, y) > 128 ? 1 : 0;
            }
        }

        Assert.InRange(lit, 500, 8000);
    }

    /// <summary>
    /// Pixels are four bytes each, row by row. With width 720, (360, 320) starts at (320 * 720 +
    /// 360) * 4 = 923040. Alpha is left out of the average.
    /// </summary>
    private static int Brightness(byte[] rgba, int width, int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
    }
}
