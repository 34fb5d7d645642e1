/*
 * Draws with the real Raylib renderer and compares captured screens, read-back textures and log
 * entries with exact expectations. Tests take the renderer from the Renderer property, which also
 * routes the log into a capture sink, and usually draw through Frame.Draw. One window fixture
 * serves the whole collection, so textures made here must be destroyed: Create and the render
 * target tests add handles to a list that Dispose empties from the GPU. Shapes are unit squares
 * placed by a matrix, in 720 x 1280 design pixels with y pointing down.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.Raylib;
using Orvix.Rendering;

namespace Orvix.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests(WindowFixture fixture) : IDisposable
{
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    /// <summary>
    /// Handles that Dispose destroys; a test that destroys a texture itself must keep it out of
    /// this list.
    /// </summary>
    private readonly List<TextureHandle> created = [];
    private readonly CaptureLogSink log = new();

    /// <summary>
    /// Every read installs this test's capture sink before returning the shared renderer, so log
    /// assertions see only what happens after the first use of this property.
    /// </summary>
    private RaylibRenderer Renderer
    {
        get
        {
            Log.SetSinks(log);
            return fixture.Renderer;
        }
    }

    /// <summary>
    /// The renderer outlives the test, so its textures are released here, and the static log gets a
    /// console sink back.
    /// </summary>
    public void Dispose()
    {
        if (created.Count > 0)
        {
            foreach (var handle in created)
            {
                fixture.Renderer.DestroyTexture(handle);
            }
        }

        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void Coloured_quads_follow_any_affine_transform_including_mirroring()
    {
        // Scaled to 100 x 50 and turned a quarter: covers x 250..300, y 300..400.
        var turned = Matrix3x2.CreateScale(100, 50) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(300, 300);
        // Mirrored in x: covers x 500..600, y 100..200, with the opposite winding.
        var mirrored = Matrix3x2.CreateScale(-100, 100) * Matrix3x2.CreateTranslation(600, 100);
        // Sheared: the bottom edge is pushed 100 px right, so (190, 690) is inside only because of the shear.
        var sheared = Matrix3x2.CreateScale(100, 100) * new Matrix3x2(1, 0, 1, 1, 0, 0) * Matrix3x2.CreateTranslation(100, 600);

        var frame = Frame.Draw(Renderer, Color.blue, r =>
        {
            r.DrawColoredQuad(turned, Color.red);
            r.DrawColoredQuad(mirrored, Color.green);
            r.DrawColoredQuad(sheared, Color.white);
        });

        frame.AssertPixel(275, 350, Red);
        frame.AssertPixel(320, 350, Blue);
        frame.AssertPixel(275, 290, Blue);
        frame.AssertPixel(550, 150, new Color32(0, 255, 0, 255));
        frame.AssertPixel(450, 150, Blue);
        // The shear adds y to x after scaling. Some 90 px down, the left edge has moved from 100
        // to about 190, so (110, 690), which an unsheared square would cover, stays blue.
        frame.AssertPixel(190, 690, White);
        frame.AssertPixel(110, 690, Blue);
    }

    [Fact]
    public void Alpha8_texture_draws_as_coverage_of_the_tint()
    {
        var atlas = Create(3, 1, TextureFormat.Alpha8, [255, 128, 0]);
        // Point sampling keeps each of the three texels a flat band 100 px wide, with no blending
        // between neighbours.
        Renderer.SetTextureSampling(atlas, FilterMode.Point, TextureWrapMode.Clamp);

        var frame = Frame.Draw(Renderer, Color.blue, r =>
            r.DrawTexturedQuad(atlas, Matrix3x2.CreateScale(300, 100), Rect.unit, Color.red));

        frame.AssertPixel(50, 50, Red);
        // Coverage 128 of 255 mixes red and blue by half: red 128, blue 255 - 128 = 127.
        frame.AssertPixel(150, 50, new Color32(128, 0, 127, 255));
        frame.AssertPixel(250, 50, Blue);
    }

    [Fact]
    public void Textures_of_every_format_read_back_as_rgba()
    {
        var rgba = Create(2, 1, TextureFormat.RGBA32, [10, 20, 30, 40, 50, 60, 70, 80]);
        var rgb = Create(1, 1, TextureFormat.RGB24, [1, 2, 3]);
        var alpha = Create(1, 1, TextureFormat.Alpha8, [77]);
        var red = Create(1, 1, TextureFormat.R8, [200]);

        // Formats with fewer channels are filled out on reading: RGB24 gets alpha 255, Alpha8
        // becomes white with its value as alpha, and R8 gets zero green and blue with alpha 255.
        Assert.Equal([10, 20, 30, 40, 50, 60, 70, 80], Read(rgba, 2, 1));
        Assert.Equal([1, 2, 3, 255], Read(rgb, 1, 1));
        Assert.Equal([255, 255, 255, 77], Read(alpha, 1, 1));
        Assert.Equal([200, 0, 0, 255], Read(red, 1, 1));
    }

    [Fact]
    public void Updating_a_texture_affects_only_quads_drawn_after_it()
    {
        var texture = Create(1, 1, TextureFormat.RGBA32, [255, 0, 0, 255]);

        var frame = Frame.Draw(Renderer, Color.black, r =>
        {
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(50) * Matrix3x2.CreateTranslation(0, 0), Rect.unit, Color.white);
            // The first quad must reach the GPU with the old texels before this upload; if it were
            // still waiting in a batch, both quads would come out blue.
            r.UpdateTexture(texture, [0, 0, 255, 255]);
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(50) * Matrix3x2.CreateTranslation(100, 0), Rect.unit, Color.white);
        });

        frame.AssertPixel(25, 25, Red);
        frame.AssertPixel(125, 25, Blue);
        // One RGBA32 texel needs four bytes, so three are rejected.
        Assert.Throws<ArgumentException>(() => Renderer.UpdateTexture(texture, [1, 2, 3]));
    }

    [Fact]
    public void Uv_rectangle_picks_part_of_the_texture_with_v_zero_at_the_top_row()
    {
        // 1 x 2: red on the top row, blue below.
        var texture = Create(1, 2, TextureFormat.RGBA32, [255, 0, 0, 255, 0, 0, 255, 255]);
        Renderer.SetTextureSampling(texture, FilterMode.Point, TextureWrapMode.Clamp);

        var frame = Frame.Draw(Renderer, Color.black, r =>
        {
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(40, 80), Rect.unit, Color.white);
            // The rectangle starts at v 0.5 and is half the texture high, which selects the lower,
            // blue texel alone.
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(40) * Matrix3x2.CreateTranslation(100, 0), new Rect(0, 0.5f, 1, 0.5f), Color.white);
        });

        frame.AssertPixel(20, 10, Red);
        frame.AssertPixel(20, 70, Blue);
        frame.AssertPixel(120, 20, Blue);
    }

    [Fact]
    public void Nested_scissors_clip_to_their_intersection_and_pop_back()
    {
        var everything = Matrix3x2.CreateScale(720, 1280);
        var frame = Frame.Draw(Renderer, Color.black, r =>
        {
            // Rectangles are x, y, width and height: this one covers 100 to 300 and the next 150
            // to 450, so red is limited to 150 to 300 on both axes.
            r.PushScissor(new Rect(100, 100, 200, 200));
            r.PushScissor(new Rect(150, 150, 300, 300));
            r.DrawColoredQuad(everything, Color.red);
            r.PopScissor();
            // With only the outer clip left, half-transparent green covers 100 to 300: over red it
            // gives (128, 128, 0), over black (0, 128, 0).
            r.DrawColoredQuad(everything, new Color(0, 1, 0, 0.5f));
            r.PopScissor();
        });

        frame.AssertPixel(200, 200, new Color32(128, 128, 0, 255));
        frame.AssertPixel(120, 120, new Color32(0, 128, 0, 255));
        // This point lies in the inner rectangle but not in the outer one, so it would be red if
        // the second push replaced the first.
        frame.AssertPixel(350, 350, new Color32(0, 0, 0, 255));
        frame.AssertPixel(50, 50, new Color32(0, 0, 0, 255));
        // Edges: the pixel whose centre is inside is kept, the one outside is not.
        frame.AssertPixel(100, 120, new Color32(0, 128, 0, 255));
        frame.AssertPixel(99, 120, new Color32(0, 0, 0, 255));
        frame.AssertPixel(299, 120, new Color32(0, 128, 0, 255));
        frame.AssertPixel(300, 120, new Color32(0, 0, 0, 255));
        frame.AssertPixel(299, 299, new Color32(128, 128, 0, 255));
        frame.AssertPixel(299, 300, new Color32(0, 0, 0, 255));
    }

    [Fact]
    public void Render_target_is_read_and_drawn_upright_and_keeps_its_own_scissor()
    {
        var target = Renderer.CreateRenderTarget(64, 32);
        created.Add(target);

        var frame = Frame.Draw(Renderer, Color.blue, r =>
        {
            r.PushScissor(new Rect(0, 0, 10, 10));
            r.BeginRenderTarget(target, Color.clear);
            // The screen's scissor does not apply inside the target: the whole top half is drawn.
            r.DrawColoredQuad(Matrix3x2.CreateScale(64, 16), Color.red);
            r.EndRenderTarget();
            r.PopScissor();
            r.DrawTexturedQuad(target, Matrix3x2.CreateScale(64, 32) * Matrix3x2.CreateTranslation(400, 400), Rect.unit, Color.white);
        });

        var pixels = Read(target, 64, 32);
        // Read-back starts at the top row: pixel (0, 0) and pixel (63, 15), the last of the red
        // half, are red, while row 31 keeps the transparent clear. An upside-down read would swap
        // them.
        Assert.Equal([255, 0, 0, 255], pixels[..4]);
        Assert.Equal([255, 0, 0, 255], pixels[(((15 * 64) + 63) * 4)..(((15 * 64) + 64) * 4)]);
        Assert.Equal([0, 0, 0, 0], pixels[(31 * 64 * 4)..((31 * 64 * 4) + 4)]);
        frame.AssertPixel(432, 404, Red);
        // Row 28 of the target is transparent, so the blue screen behind it shows through.
        frame.AssertPixel(432, 428, Blue);
        // Blue here shows that the red drawn into the target did not leak onto the screen.
        frame.AssertPixel(5, 5, Blue);
    }

    [Fact]
    public void Render_targets_nest_and_drawing_returns_to_the_outer_one()
    {
        var outer = Renderer.CreateRenderTarget(16, 16);
        var inner = Renderer.CreateRenderTarget(8, 8);
        created.AddRange([outer, inner]);

        Frame.Draw(Renderer, Color.black, r =>
        {
            r.BeginRenderTarget(outer, Color.blue);
            r.BeginRenderTarget(inner, Color.red);
            r.EndRenderTarget();
            // With the inner target closed, this lands in the outer one and paints its top left 8
            // x 8 red; the rest keeps the blue clear.
            r.DrawTexturedQuad(inner, Matrix3x2.CreateScale(8), Rect.unit, Color.white);
            r.EndRenderTarget();
        });

        var pixels = Read(outer, 16, 16);
        Assert.Equal([255, 0, 0, 255], pixels[..4]);
        Assert.Equal([0, 0, 255, 255], pixels[^4..]);
        // No target is open any more, so an unmatched end throws.
        Assert.Throws<InvalidOperationException>(() => Renderer.EndRenderTarget());
    }

    [Fact]
    public void A_render_target_is_filled_between_frames_and_the_next_frame_draws_it()
    {
        var target = Renderer.CreateRenderTarget(16, 16);
        created.Add(target);

        // As a component's update does: outside any frame, into the target only.
        Renderer.BeginRenderTarget(target, Color.blue);
        Renderer.DrawColoredQuad(Matrix3x2.CreateScale(16, 8), Color.red);
        Renderer.EndRenderTarget();
        // Once the target is closed and no frame is open, there is nothing to draw into, so the
        // call throws.
        Assert.Throws<InvalidOperationException>(() => Renderer.DrawColoredQuad(Matrix3x2.CreateScale(4), Color.red));

        var frame = Frame.Draw(Renderer, Color.black, r =>
            r.DrawTexturedQuad(target, Matrix3x2.CreateScale(16) * Matrix3x2.CreateTranslation(100, 100), Rect.unit, Color.white));

        var pixels = Read(target, 16, 16);
        Assert.Equal([255, 0, 0, 255], pixels[..4]);
        Assert.Equal([0, 0, 255, 255], pixels[^4..]);
        // The target sits at (100, 100), so this is its row 2, in the red top half; y 113 is row
        // 13, in the blue part.
        frame.AssertPixel(104, 102, Red);
        frame.AssertPixel(104, 113, Blue);
        frame.AssertPixel(50, 50, new Color32(0, 0, 0, 255));
    }

    [Fact]
    public void A_registered_shader_runs_with_its_named_parameters()
    {
        Renderer.RegisterShader("test/grey", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float amount;
            uniform vec4 paper;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(c.rgb, vec3(g), amount) + paper.rgb, c.a);
            }
            """);

        var quad = Matrix3x2.CreateScale(50);
        var frame = Frame.Draw(Renderer, Color.black, r =>
        {
            // Red's grey is 0.299 * 255 = 76, and the paper colour adds 127.5 to blue, giving (76,
            // 76, 204).
            r.BeginShader("test/grey", new ShaderParameters().SetFloat("amount", 1f).SetColor("paper", new Color(0, 0, 0.5f)));
            r.DrawColoredQuad(quad, Color.red);
            r.EndShader();
            // Paper is left unset here. The quad must stay pure red, so the value from the
            // previous use may not carry over; if it did, blue would be about 128.
            r.BeginShader("test/grey", new ShaderParameters().SetFloat("amount", 0f));
            r.DrawColoredQuad(quad * Matrix3x2.CreateTranslation(100, 0), Color.red);
            r.EndShader();
            r.DrawColoredQuad(quad * Matrix3x2.CreateTranslation(200, 0), Color.green);
        });

        frame.AssertPixel(25, 25, new Color32(76, 76, 204, 255));
        frame.AssertPixel(125, 25, Red);
        frame.AssertPixel(225, 25, new Color32(0, 255, 0, 255));
    }

    [Fact]
    public void An_unknown_or_broken_shader_draws_unshaded_and_is_reported_once()
    {
        // Registering bad source does not throw. The expected messages list the missing shader
        // first, so the compile error is reported when the shader is first used, not here.
        Renderer.RegisterShader("test/broken", "#version 330\nthis is not glsl");
        var frame = Frame.Draw(Renderer, Color.black, r =>
        {
            // The second round repeats both failures, so an error logged on every use would show
            // up as extra entries.
            for (var i = 0; i < 2; i++)
            {
                r.BeginShader("test/missing", new ShaderParameters());
                r.DrawColoredQuad(Matrix3x2.CreateScale(50), Color.red);
                r.EndShader();
                r.BeginShader("test/broken", new ShaderParameters());
                r.DrawColoredQuad(Matrix3x2.CreateScale(50) * Matrix3x2.CreateTranslation(100, 0), Color.red);
                r.EndShader();
            }
        });

        frame.AssertPixel(25, 25, Red);
        frame.AssertPixel(125, 25, Red);
        Assert.Equal(
            ["Shader \"test/missing\" is not known; drawing unshaded.", "Shader \"test/broken\" did not compile; drawing unshaded."],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // The GL compiler's own complaint arrives through the engine log too, not on standard output.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Raylib: SHADER:", StringComparison.Ordinal)
                                          && e.Message.Contains("Failed to compile", StringComparison.Ordinal));
    }

    [Fact]
    public void Capture_gives_the_last_finished_frame_even_while_the_next_is_drawn()
    {
        Frame.Draw(Renderer, Color.red, _ => { });

        Renderer.BeginFrame(Color.blue);
        // The blue frame is still open, so this returns the finished red one; the capture after
        // EndFrame returns blue.
        var during = Renderer.CaptureScreen(out var width, out var height);
        Renderer.EndFrame();
        var after = Renderer.CaptureScreen(out _, out _);

        // The captured size is that of the design screen.
        Assert.Equal((720, 1280), (width, height));
        Assert.Equal([255, 0, 0, 255], during[..4]);
        Assert.Equal([0, 0, 255, 255], after[^4..]);
    }

    [Fact]
    public void Drawing_a_destroyed_texture_draws_nothing_and_is_reported_once()
    {
        // Created directly and not through Create, because the test destroys it itself and Dispose
        // must not do so again.
        var texture = Renderer.CreateTexture(1, 1, TextureFormat.RGBA32, [255, 255, 255, 255]);
        Renderer.DestroyTexture(texture);

        var frame = Frame.Draw(Renderer, Color.blue, r =>
        {
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(50), Rect.unit, Color.white);
            r.DrawTexturedQuad(texture, Matrix3x2.CreateScale(50), Rect.unit, Color.white);
        });

        frame.AssertPixel(25, 25, Blue);
        // Two draws with the dead handle leave a single error in the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        // A 2 x 2 RGBA32 texture needs 16 bytes, so three are refused.
        Assert.Throws<ArgumentException>(() => Renderer.CreateTexture(2, 2, TextureFormat.RGBA32, new byte[3]));
    }

    [Fact]
    public void A_call_from_another_thread_is_refused_before_it_reaches_OpenGL()
    {
        // Read on the test's own thread, so that only CreateTexture runs on the other one.
        var renderer = Renderer;
        Exception? refused = null;
        // The exception is recorded inside the thread, since one left unhandled there would end
        // the test process.
        var other = new Thread(() => refused = Record.Exception(() =>
            renderer.CreateTexture(1, 1, TextureFormat.RGBA32, [1, 2, 3, 4])));
        other.Start();
        // Join must succeed before refused is read: it shows that the thread has finished and
        // makes its write visible here.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains("thread that opened the window", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates a texture and hands it to Dispose for release, so callers must not destroy it
    /// themselves.
    /// </summary>
    private TextureHandle Create(int width, int height, TextureFormat format, byte[] pixels)
    {
        var handle = Renderer.CreateTexture(width, height, format, pixels);
        created.Add(handle);
        return handle;
    }

    /// <summary>
    /// The buffer holds four bytes a pixel whatever the texture's own format, so width and height
    /// must be those of the texture.
    /// </summary>
    private byte[] Read(TextureHandle texture, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        Renderer.ReadPixels(texture, rgba);
        return rgba;
    }
}
