/*
 * Captures a coloured UI panel to a JPEG file through ScreenShotUtil and compares the result with
 * the rendered screen. Each test builds the panel with Panel, steps a frame, then lets Capture run
 * the task to its end before looking at files and log entries. The panel's four colours reveal a
 * flipped or shifted picture, and Name turns a sampled pixel back into a colour letter. Further
 * cases cover a panel partly off screen and captures that cannot be saved.
 */
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Utils;

public sealed class ScreenShotUtilTests : ShellEngineTestBase
{
    /// <summary>
    /// The order matters twice: Panel places the colours by index, left to right and top row first,
    /// and Name indexes "RGBY" the same way.
    /// </summary>
    private static readonly Color32[] Quarters =
    [
        new(220, 40, 40, 255), new(40, 200, 60, 255), new(40, 60, 220, 255), new(240, 220, 40, 255),
    ];

    /// <summary>
    /// A 200 x 120 unit panel in the upper left of the screen, drawn at scale 1.5, in four coloured quarters (top
    /// left red, top right green, bottom left blue, bottom right yellow), so a turned-over capture shows.
    /// </summary>
    private RectTransform Panel(Vector2 position, Vector2 size)
    {
        ((Orvix.Rendering.HeadlessRenderer)Engine.Renderer).Rasterize = true;
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleFactor = 1.5f;
        var panel = DefaultControls.CreateImage("Panel", canvasObject.transform, size, Color.white);
        panel.rectTransform.anchoredPosition = position;
        for (var i = 0; i < 4; i++)
        {
            var quarter = DefaultControls.CreateImage("Q" + i, panel.transform, size / 2, Quarters[i]);
            // Positions are measured from the panel's centre with y up. For a 200 x 120 panel the
            // quarters sit at x -50 or 50 and y 30 or -30, so index 0 lands top left.
            quarter.rectTransform.anchoredPosition = new Vector2(i % 2 == 0 ? -size.X / 4 : size.X / 4, i < 2 ? size.Y / 4 : -size.Y / 4);
        }

        return panel.rectTransform;
    }

    /// <summary>
    /// Runs the capture as an engine task, which advances only when frames are stepped. Ten frames
    /// is the limit, so a capture that hangs fails the assertion instead of looping forever.
    /// </summary>
    private FrameTask Capture(RectTransform rect, string path)
    {
        var task = Engine.StartTask(ScreenShotUtil.ScreenCaptureByUI(rect, path), "ScreenCaptureByUI");
        for (var i = 0; i < 10 && !task.IsDone; i++)
        {
            Step();
        }

        Assert.True(task.IsDone);
        return task;
    }

    [Fact]
    public void The_area_of_a_rect_away_from_the_centre_is_saved_pixel_for_pixel_as_on_screen()
    {
        var rect = Panel(new Vector2(-120, 250), new Vector2(200, 120));
        var path = Path.Combine(TempRoot, "shot.jpg");
        // The text already at the path is no image, so loading the result below also proves that
        // the old file was replaced.
        File.WriteAllText(path, "an older shot");
        Step();
        Capture(rect, path);

        // The panel's centre is at (360 - 180, 640 - 375) = (180, 265) on the 720 x 1280 screen, y down; 300 x 180 pixels.
        var line = Assert.Single(Captured.Messages, m => m.StartsWith("ScreenCaptureByUI, factor:", StringComparison.Ordinal));
        // The logged y counts up from the bottom of the screen: the panel's lower edge is at 265 +
        // 90 = 355 from the top, and 1280 - 355 = 925. The left edge is 180 - 150 = 30.
        Assert.Equal("ScreenCaptureByUI, factor:1.5, x:30, y:925, w:300, h:180", line);

        var saved = new Texture2D(2, 2);
        Assert.True(saved.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((300, 180), (saved.width, saved.height));
        var screen = Engine.Renderer.CaptureScreen(out var screenWidth, out _);
        long error = 0;
        for (var y = 0; y < 180; y++)
        {
            for (var x = 0; x < 300; x++)
            {
                Color32 got = saved.GetPixel(x, y);
                // The screen buffer holds four bytes per pixel, top row first. The panel starts at
                // column 30 and row 265 - 90 = 175, so its first pixel is at (175 * 720 + 30) * 4
                // = 504120.
                var o = (((175 + y) * screenWidth) + 30 + x) * 4;
                error += Math.Abs(got.r - screen[o]) + Math.Abs(got.g - screen[o + 1]) + Math.Abs(got.b - screen[o + 2]);
            }
        }

        // JPEG at quality 75 is not exact: on average within a few levels per channel.
        Assert.True(error / (300.0 * 180 * 3) < 4, $"mean error {error / (300.0 * 180 * 3)}");
        // Each quarter is 150 x 90 pixels, and these four points are their centres, away from the
        // edges where JPEG blurs colours together.
        Assert.Equal("RGBY", string.Concat(new[] { (75, 45), (225, 45), (75, 135), (225, 135) }.Select(p => Name(saved.GetPixel(p.Item1, p.Item2)))));
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void An_area_partly_off_screen_saves_its_visible_part()
    {
        var rect = Panel(new Vector2(-300, 0), new Vector2(200, 120));
        Step();
        var path = Path.Combine(TempRoot, "edge.jpg");
        Capture(rect, path);
        var saved = new Texture2D(2, 2);
        Assert.True(saved.LoadImage(File.ReadAllBytes(path)));

        // Centre x = 360 - 450 = -90: from -240 to 60, so 60 pixels are on screen; the right half is green and yellow.
        Assert.Equal((60, 180), (saved.width, saved.height));
        // ToString makes this a string concatenation; adding two chars would give an int.
        Assert.Equal("GY", Name(saved.GetPixel(30, 45)).ToString() + Name(saved.GetPixel(30, 135)));
        Assert.Contains(Captured.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("its visible 60 x 180 pixels are saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("zero size", "holds no screen pixels; nothing was saved")]
    [InlineData("off screen", "holds no screen pixels; nothing was saved")]
    [InlineData("parent is a file", "ScreenCaptureByUI: cannot write")]
    [InlineData("path is a folder", "ScreenCaptureByUI: cannot write")]
    public void A_capture_that_cannot_be_saved_ends_with_an_error_and_harms_nothing(string fault, string message)
    {
        // Off screen means a centre at 360 + 2000 * 1.5 = 3360, far beyond the 720 pixel width.
        // The two path faults use an ordinary visible panel, so only the write can fail.
        var rect = fault switch
        {
            "zero size" => Panel(new Vector2(-120, 250), new Vector2(0, 120)),
            "off screen" => Panel(new Vector2(2000, 0), new Vector2(200, 120)),
            _ => Panel(new Vector2(-120, 250), new Vector2(200, 120)),
        };
        var path = Path.Combine(TempRoot, "shot.jpg");
        // One fault routes the path through a regular file, the other puts a non-empty folder
        // where the picture should go. Both leave a marker text that must survive.
        switch (fault)
        {
            case "parent is a file":
                File.WriteAllText(Path.Combine(TempRoot, "notes"), "keep me");
                path = Path.Combine(TempRoot, "notes", "shot.jpg");
                break;
            case "path is a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
        }

        Step();
        Capture(rect, path);
        // Exactly one error is expected, and Capture has already checked that the task finished
        // despite it.
        var error = Assert.Single(Errors);
        Assert.Contains(message, error, StringComparison.Ordinal);
        switch (fault)
        {
            case "parent is a file":
                Assert.Equal("keep me", File.ReadAllText(Path.Combine(TempRoot, "notes")));
                break;
            case "path is a folder":
                Assert.Equal("keep me", File.ReadAllText(Path.Combine(path, "inside.txt")));
                Assert.False(File.Exists(path + ".part"));
                break;
            default:
                Assert.False(File.Exists(path));
                break;
        }
    }

    /// <summary>
    /// Finds the nearest quarter colour by the summed red, green and blue differences, ignoring
    /// alpha. JPEG shifts colours slightly, so an exact match would not do; a sum of 60 or more
    /// gives '?'. White, for instance, is 15 + 35 + 215 = 265 from yellow, its nearest, and is not
    /// named.
    /// </summary>
    private static char Name(Color colour)
    {
        var c = (Color32)colour;
        var best = 0;
        for (var i = 1; i < 4; i++)
        {
            if (Distance(Quarters[i], c) < Distance(Quarters[best], c))
            {
                best = i;
            }
        }

        return Distance(Quarters[best], c) < 60 ? "RGBY"[best] : '?';

        static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
    }
}
