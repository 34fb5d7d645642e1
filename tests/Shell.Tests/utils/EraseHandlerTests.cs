/*
 * Drives EraseHandlerManager and its EraseHandler children through real pointer input and checks
 * the pixels, counters and callbacks that result. The constructor builds a card that carries the
 * manager, Cover adds opaque pictures below it, and Press, Move, Release and Tap from the base
 * class send one input event per frame. Tests that scratch first create their covers and set the
 * brush fields, then call InitEraseHandlerManager, which gives each cover the eraseTexture that
 * Alpha reads. The two callbacks write into finished and allFinished, which the tests compare with
 * the taps they made.
 */
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.ui;

namespace Shell.Tests.utils;

/// <summary>The scratch card scratched with the finger, through the event system, on a fixed clock.</summary>
public sealed class EraseHandlerTests : PointerTestBase
{
    private readonly EraseHandlerManager manager;
    /// <summary>
    /// Cover indexes in the order the manager reported them. ResetData leaves this list alone, so
    /// reports from before and after a reset add up.
    /// </summary>
    private readonly List<int> finished = [];
    /// <summary>
    /// A count rather than a flag, so that a second report would show.
    /// </summary>
    private int allFinished;

    public EraseHandlerTests()
    {
        var card = Rect(Canvas.transform, "Card", Vector2.Zero, 600f);
        card.sceneObject.AddComponent<Image>().color = Color.clear;
        manager = card.sceneObject.AddComponent<EraseHandlerManager>();
        manager.SetSingleFinishEraseCallback(finished.Add);
        manager.SetFinishEraseCallback(() => allFinished++);
    }

    /// <summary>
    /// The picture has as many pixels as the rectangle has units, so a finger offset from the
    /// cover's centre maps one to one to pixels: with size 200, At(50, 60) is column 150, row 160
    /// from the bottom. Every pixel starts with alpha 255, so a zero can only come from erasing.
    /// </summary>
    private EraseHandler Cover(string name, Vector2 center, int size = 200)
    {
        var rect = Rect(manager.transform, name, center, size);
        var image = rect.sceneObject.AddComponent<RawImage>();
        var picture = new Texture2D(size, size);
        var pixels = new Color32[size * size];
        Array.Fill(pixels, new Color32(200, 180, 40, 255));
        picture.SetPixels32(pixels);
        picture.Apply();
        image.texture = picture;
        return rect.sceneObject.AddComponent<EraseHandler>();
    }

    /// <summary>
    /// Row 0 is the top one, so a row counted from the bottom is passed as size - 1 - row. Needs
    /// InitEraseHandlerManager to have run, as eraseTexture is null before it.
    /// </summary>
    private static byte Alpha(EraseHandler cover, int x, int yFromTop) => ((Color32)cover.eraseTexture!.GetPixel(x, yFromTop)).a;

    [Fact]
    public void Pointer_events_before_init_only_log()
    {
        var cover = Cover("A", Vector2.Zero);
        Press(At(0, 0));
        Move(At(40, 0));
        Release(At(40, 0));

        Assert.True(Captured.Contains(EraseHandlerManager.NotInitMessage));
        Assert.Null(cover.eraseTexture);
    }

    [Fact]
    public void The_brush_clears_a_disc_under_the_finger_with_rows_counted_from_the_bottom()
    {
        var cover = Cover("A", Vector2.Zero);
        manager.brushRadius = 10;
        manager.InitEraseHandlerManager();

        // Up and to the right of the cover's centre: the texture's upper rows, which the engine stores first.
        Tap(At(50, 60));

        // Bottom row 160 is stored row 39. With radius 10, the offset (7, 7) is inside the disc
        // (98 against 100) and (8, 8) is outside (128).
        Assert.Equal(0, Alpha(cover, 150, 199 - 160));
        Assert.Equal(0, Alpha(cover, 150 + 7, 199 - 160 - 7));
        Assert.Equal(255, Alpha(cover, 150 + 8, 199 - 160 - 8));
        // Row 160 from the top is where the hole would be if the rows were not flipped.
        Assert.Equal(255, Alpha(cover, 150, 160));
        // Erasing changes only alpha; the red value of the cover colour survives.
        Assert.Equal(200, ((Color32)cover.eraseTexture!.GetPixel(150, 39)).r);
        // The cover shows its own writable copy.
        Assert.Same(cover.eraseTexture, cover.eraseImage!.texture);
    }

    [Fact]
    public void A_drag_shorter_than_the_draw_offset_is_ignored_and_the_next_is_measured_from_the_same_point()
    {
        var cover = Cover("A", Vector2.Zero);
        manager.brushRadius = 3;
        manager.InitEraseHandlerManager();

        Press(At(0, 0));
        Move(At(6, 0));
        Assert.Equal(255, Alpha(cover, 106, 99));

        // The skipped move did not become the reference point: 12 pixels from the press draw,
        // whereas 6 from the skipped point would have been ignored again. The new disc covers
        // columns 109 to 115, so column 106 stays opaque.
        Move(At(12, 0));
        Assert.Equal(0, Alpha(cover, 112, 99));
        Assert.Equal(255, Alpha(cover, 106, 99));
        Assert.Equal(At(12, 0), manager.tempLastPoint);
    }

    [Theory]
    [InlineData(false, 255)]
    [InlineData(true, 0)]
    public void Bezier_filling_closes_the_gap_that_straight_sampling_leaves(bool smooth, byte alphaBetween)
    {
        var cover = Cover("A", Vector2.Zero);
        manager.brushRadius = 4;
        manager.isUserBeizierSmooth = smooth;
        manager.InitEraseHandlerManager();

        // The discs reach columns 56 to 64 and 96 to 104, so column 80, halfway, is cleared only
        // when points between them are drawn.
        Press(At(-40, 0));
        Move(At(0, 0));

        Assert.Equal(0, Alpha(cover, 100, 99));
        Assert.Equal(0, Alpha(cover, 60, 99));
        Assert.Equal(alphaBetween, Alpha(cover, 80, 99));
    }

    public static TheoryData<int, Vector2[]> CurveCases => new()
    {
        { 1, [new(0, 0), new(8, 0)] },
        { 2, [new(0, 0), new(4, 2), new(8, 0)] },
        { 4, [new(0, 0), new(2, 1.5f), new(4, 2), new(6, 1.5f), new(8, 0)] },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Curve_points_run_from_the_previous_point_to_the_current_one_around_the_control_point(int segments, Vector2[] expected)
    {
        // A quadratic curve cut into equal steps, both ends included, gives segments + 1 points.
        // Halfway, x = 0.5 * 4 + 0.25 * 8 = 4 and y = 0.5 * 4 = 2.
        var points = new List<Vector2>();
        EraseHandlerManager.CurvePoints(new Vector2(4, 4), new Vector2(0, 0), new Vector2(8, 0), segments, points);
        Assert.Equal(expected, points);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_cleared_centre_square_finishes_the_cover_and_hides_it_unless_auto_erase_all(bool autoEraseAll, bool visibleAfter)
    {
        var cover = Cover("A", Vector2.Zero);
        manager.brushRadius = 80;
        manager.isAutoEraseAll = autoEraseAll;
        manager.InitEraseHandlerManager();

        Tap(At(0, 0));

        // The corners of the centre square lie about 71 pixels from the middle, inside the radius
        // of 80, so all 101 * 101 = 10201 pixels are cleared. Against 100 * 100 that is 1.02 after
        // rounding, which is why the share can pass 1.
        Assert.True(cover.isFinish);
        Assert.Equal(1.02f, cover.tempPercent);
        Assert.True(Captured.Contains("中心区域擦除完成 : 10201, tempPercent = 1.02"));
        Assert.Equal(visibleAfter, cover.eraseImage!.enabled);
        Assert.Equal([0], finished);
        Assert.Equal(1, allFinished);
    }

    [Fact]
    public void The_centre_count_matches_a_scan_of_the_picture_after_strokes_across_its_edges()
    {
        var cover = Cover("A", Vector2.Zero, 160);
        manager.brushRadius = 9;
        manager.centerAreaRadius = 30;
        // Five times the area is out of reach, so the cover never finishes and counting goes on
        // through all strokes.
        manager.finishPercent = 5f;
        manager.isUserBeizierSmooth = true;
        manager.InitEraseHandlerManager();
        var random = new Random(5);

        // Points reach 100 pixels from the centre while the cover ends at 80, so strokes run over
        // its edges. The fixed seed repeats the same strokes on every run.
        for (var stroke = 0; stroke < 12; stroke++)
        {
            Press(At(random.Next(-100, 100), random.Next(-100, 100)));
            for (var step = 0; step < 4; step++)
            {
                Move(At(random.Next(-100, 100), random.Next(-100, 100)));
            }

            Release(At(random.Next(-100, 100), random.Next(-100, 100)));
            var scanned = 0;
            for (var y = 80 - 30; y <= 80 + 30; y++)
            {
                for (var x = 80 - 30; x <= 80 + 30; x++)
                {
                    scanned += Alpha(cover, x, 159 - y) == 0 ? 1 : 0;
                }
            }

            Assert.Equal(scanned, cover.eraseCenterLength);
        }

        // Guards against an empty comparison: the strokes must have cleared some of the 61 * 61
        // square, but not all of it.
        Assert.InRange(cover.eraseCenterLength, 1, (61 * 61) - 1);
    }

    [Fact]
    public void A_centre_square_short_of_the_percentage_does_not_finish()
    {
        var cover = Cover("A", Vector2.Zero);
        manager.brushRadius = 40;
        manager.InitEraseHandlerManager();

        Tap(At(0, 0));

        // The disc lies wholly inside the square and clears about 3.14 * 40 * 40 = 5027 pixels,
        // roughly half of it.
        Assert.False(cover.isFinish);
        Assert.InRange(cover.tempPercent, 0.4f, 0.6f);
        Assert.Empty(finished);
    }

    [Fact]
    public void Three_covers_report_in_the_order_they_finish_and_all_once_then_reset_lets_them_finish_again()
    {
        var covers = new[] { Cover("A", new Vector2(-200, 0), 120), Cover("B", new Vector2(0, 0), 120), Cover("C", new Vector2(200, 0), 120) };
        manager.brushRadius = 60;
        manager.centerAreaRadius = 30;
        manager.InitEraseHandlerManager();

        // The brush of 60 reaches past the square's corners, about 42 pixels away, so one tap
        // finishes a cover without touching its neighbours. Tapping the middle one first separates
        // finishing order from index, which follows creation order.
        Tap(At(0, 0));
        Tap(At(-200, 0));
        Assert.Equal(0, allFinished);
        Tap(At(200, 0));

        Assert.Equal([1, 0, 2], finished);
        Assert.Equal(1, allFinished);
        Assert.Equal(3, manager.needEraseNumber);
        Assert.True(Captured.Contains("needEraseNumber = 3, finish complete objIndex = 2"));

        manager.ResetData();
        Assert.All(covers, c => Assert.True(c.eraseImage!.enabled && !c.isFinish && Alpha(c, 60, 60) == 255));

        Tap(At(200, 0));
        Assert.Equal([1, 0, 2, 2], finished);
        // The number of finished covers starts from zero again after the reset.
        Assert.Equal(1, manager.needEraseNumber);
    }

    [Fact]
    public void Covers_that_cannot_be_scratched_are_refused_with_the_reason()
    {
        var cover = Cover("A", Vector2.Zero);
        foreach (var radius in new[] { 0, 201 })
        {
            manager.brushRadius = radius;
            Assert.Throws<ArgumentOutOfRangeException>(manager.InitEraseHandlerManager);
        }

        // Each setting is made valid again before the next is broken, so every exception has one
        // possible cause.
        manager.brushRadius = 20;
        manager.centerAreaRadius = 0;
        Assert.Throws<ArgumentOutOfRangeException>(manager.InitEraseHandlerManager);

        manager.centerAreaRadius = 50;
        ((Texture2D)cover.eraseImage!.texture!).Apply(makeNoLongerReadable: true);
        var error = Assert.Throws<InvalidOperationException>(manager.InitEraseHandlerManager);
        Assert.Contains("not readable", error.Message, StringComparison.Ordinal);
    }
}
