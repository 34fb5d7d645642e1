/*
 * Reads back what canvases send to the headless renderer after a step: order, colour, place,
 * scissor, texture and shader of the draws. Scenes are built first, then Step lays them out and
 * draws them, and the assertions look at the recorded draws. One test turns rasterising on and
 * inspects real pixels instead.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class CanvasDrawingTests : UITestBase
{
    private HeadlessRenderer Renderer => (HeadlessRenderer)Engine.Renderer;

    /// <summary>
    /// The translation is the corner with the smallest X and Y, not the centre.
    /// </summary>
    private static Vector2 Origin(DrawRecord draw) => draw.Transform.Translation;

    /// <summary>
    /// Reads the scale terms of the matrix as width and height, which holds only for draws that are
    /// not rotated.
    /// </summary>
    private static Vector2 Size(DrawRecord draw) => new(draw.Transform.M11, draw.Transform.M22);

    [Fact]
    public void Draws_in_hierarchy_order_with_canvas_layers_group_alpha_and_mask_scissors()
    {
        // The names run against the sorting orders: Front has the lower order, so its white image
        // is drawn first.
        var back = CreateCanvas("Back", sortingOrder: 2);
        var front = CreateCanvas("Front", sortingOrder: 1);
        var parent = Add<Image>(back.transform, "Parent", Vector2.Zero, new Vector2(200f, 100f));
        parent.color = Color.red;
        var group = parent.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        parent.sceneObject.AddComponent<RectMask2D>();
        // Spans X 275 to 325 from the parent's centre, while the parent's mask ends at 100. It
        // must therefore be left out, which leaves three draws.
        Add<Image>(parent.transform, "Child", new Vector2(300f, 0f), new Vector2(50f, 50f)).color = Color.green;
        Add<Image>(parent.transform, "Inside", Vector2.Zero, new Vector2(50f, 50f)).color = Color.blue;
        Add<Image>(front.transform, "Other", Vector2.Zero, new Vector2(10f, 10f)).color = Color.white;

        Step();
        var draws = Renderer.Draws.Where(d => d.Target == TextureHandle.None).ToList();
        Assert.Equal([Color.white, new Color(1f, 0f, 0f, 0.5f), new Color(0f, 0f, 1f, 0.5f)], draws.Select(d => d.Color));
        // The parent is centred at (360, 640) and measures 200 by 100, so its corner is (360 -
        // 100, 640 - 50) = (260, 590).
        Assert.Equal(new Vector2(260f, 590f), Origin(draws[1]));
        Assert.Equal(new Vector2(200f, 100f), Size(draws[1]));
        // A mask clips its children and not the graphic on its own object, so just the Inside
        // image carries the parent's rectangle as scissor.
        Assert.Null(draws[1].Scissor);
        Assert.Equal(Rect.MinMaxRect(260f, 590f, 460f, 690f), draws[2].Scissor);
    }

    [Fact]
    public void Labels_draw_glyphs_from_the_atlas_and_a_still_canvas_rebuilds_nothing()
    {
        var canvas = CreateCanvas();
        var label = DefaultControls.CreateText("Label", canvas.transform, "中文 <color=#FF0000>红</color>", 32, TextAnchor.MiddleCenter);
        label.rectTransform.sizeDelta = new Vector2(300f, 60f);
        label.color = Color.black;

        Step();
        var glyphs = Renderer.Draws.Where(d => d.Texture.IsValid).ToList();
        // The text shows four characters, but the space produces no glyph.
        Assert.Equal(3, glyphs.Count);
        Assert.Equal(3, label.visibleGlyphCount);
        var atlas = Renderer.GetTexture(glyphs[0].Texture);
        Assert.Equal(TextureFormat.Alpha8, atlas.Format);
        Assert.Equal(Color.black, glyphs[0].Color);
        // The colour tag wins over the label's own black for the characters it encloses.
        Assert.Equal(Color.red, glyphs[2].Color);
        Assert.True(glyphs[1].Transform.Translation.X > glyphs[0].Transform.Translation.X);

        Step();
        Assert.False(label.IsVerticesDirty);
        label.text = "变了";
        Assert.True(label.IsVerticesDirty);
    }

    [Fact]
    public void A_scaled_canvas_rasterises_text_at_screen_size()
    {
        // Half the reference resolution in both directions, so the scale factor is 0.5 and 40-unit
        // text must be rasterised at 20 pixels. The step applies the new size before the canvas is
        // made.
        Orvix.Screen.SetSize(360, 640);
        Step();
        var canvas = CreateCanvas();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720f, 1280f);
        DefaultControls.CreateText("Label", canvas.transform, "字", 40).rectTransform.sizeDelta = new Vector2(200f, 80f);
        Step();

        var glyph = Renderer.Draws.Single(d => d.Texture.IsValid);
        // Looks up the glyph at 20, the size that reaches the screen; the drawn width must match
        // that entry.
        Assert.True(Font.Default.GetCharacterInfo('字', out var info, 20));
        Assert.Equal(info.glyphWidth, glyph.Transform.M11, 1);
        Assert.Equal(0.5f, canvas.scaleFactor);
    }

    [Fact]
    public void Materials_other_than_the_default_draw_through_their_shader()
    {
        var canvas = CreateCanvas();
        var image = Add<Image>(canvas.transform, "Grey", Vector2.Zero, new Vector2(10f, 10f));
        image.material = Material.greyMaterial;
        Step();

        Assert.Equal(Shader.GreyName, Renderer.Draws.Single().Shader);
        // Null stands for the default material, which draws without a named shader.
        image.material = null;
        Step();
        Assert.Null(Renderer.Draws.Single().Shader);
        Assert.Same(Material.defaultUIMaterial, image.materialForRendering);
    }

    [Fact]
    public void The_grey_material_draws_in_luminance()
    {
        // Must be on before the step, as the pixels captured later are painted while the frame is
        // drawn.
        Renderer.Rasterize = true;
        var canvas = CreateCanvas();
        var image = Add<Image>(canvas.transform, "Grey", Vector2.Zero, new Vector2(100f, 100f));
        image.color = new Color(1f, 0f, 0f, 1f);
        image.material = Material.greyMaterial;
        Step();

        var pixels = Renderer.CaptureScreen(out var width, out _);
        // Four bytes per pixel, row 640, column 360: with a width of 720 that is (460800 + 360) *
        // 4 = 1844640, the middle of the image.
        var at = ((640 * width) + 360) * 4;
        // Red's share of luminance is 0.299, so 76.245 rounds to 76 and values from 74 to 78 pass.
        var expected = (byte)MathF.Round(0.299f * 255f);
        Assert.InRange(pixels[at], expected - 2, expected + 2);
        Assert.Equal(pixels[at], pixels[at + 1]);
        Assert.Equal(pixels[at], pixels[at + 2]);
    }
}
