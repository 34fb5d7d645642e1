/*
 * Drives a vertical scroll view with simulated pointer moves and checks where its content ends up.
 * CreateList builds the view and runs a frame, and Drag plays a whole gesture from press to
 * release. The tests then read the content's anchored position, the normalized position and the
 * velocity, some right after the gesture and some after further frames.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class ScrollRectTests : UITestBase
{
    /// <summary>A 400 x 400 vertical list view whose content, 400 x 1200, starts with its top at the view's top.</summary>
    private (ScrollRect Scroll, RectTransform Content) CreateList(ScrollRect.MovementType movement)
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var scroll = Add<Image>(canvas.transform, "List", Vector2.Zero, new Vector2(400f, 400f)).sceneObject.AddComponent<ScrollRect>();
        scroll.sceneObject.AddComponent<RectMask2D>();
        var content = Add<RectTransform>(scroll.transform, "Content", Vector2.Zero, new Vector2(400f, 1200f));
        // With anchors and pivot on the top edge, an anchored Y of 0 shows the top of the content,
        // and 1200 - 400 = 800 shows its end.
        content.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 1200f), new Vector2(0.5f, 1f));
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        Step();
        return (scroll, content);
    }

    /// <summary>
    /// An opening move of 20 gets the drag going before the measured travel. Drag(0, 300, 6)
    /// presses at 0, moves to 20, then goes in steps of 50 to 320 and releases there.
    /// </summary>
    private void Drag(float fromY, float toY, int steps = 4)
    {
        Press(Screen(0f, fromY));
        Move(Screen(0f, fromY + 20f));
        for (var i = 1; i <= steps; i++)
        {
            Move(Screen(0f, fromY + 20f + ((toY - fromY) * i / steps)));
        }

        Release(Screen(0f, fromY + 20f + (toY - fromY)));
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view()
    {
        var (scroll, content) = CreateList(ScrollRect.MovementType.Clamped);
        // Without inertia the content stays where the drag left it, so the positions can be
        // compared exactly.
        scroll.inertia = false;

        Drag(0f, -150f);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // The pointer travels 1600 upwards, twice the scrollable 800, so the content must stop at
        // its end, where the normalized position is 0.
        Drag(-100f, 1500f);
        Assert.Equal(800f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);

        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_content_springs_back_and_released_content_glides_with_decaying_speed()
    {
        var (scroll, content) = CreateList(ScrollRect.MovementType.Elastic);
        scroll.inertia = false;
        Press(Screen(0f, 0f));
        Move(Screen(0f, -20f));
        Move(Screen(0f, -220f));
        // The content gives way past its edge, but by no more than the 200 the pointer moved.
        Assert.InRange(content.anchoredPosition.Y, -200f, -1f);
        Release(Screen(0f, -220f));
        Step(0.02, frames: 60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);

        scroll.inertia = true;
        // 200 lies inside the range 0 to 800, so no spring pulls at the content and only the decay
        // acts.
        content.anchoredPosition = new Vector2(0f, 200f);
        scroll.velocity = new Vector2(0f, 100f);
        Step(0.5);
        // One step of 0.5 s: speed 100 * 0.135^0.5, distance speed * 0.5.
        var speed = 100f * MathF.Pow(0.135f, 0.5f);
        Assert.Equal(speed, scroll.velocity.Y, 3);
        Assert.Equal(200f + (speed * 0.5f), content.anchoredPosition.Y, 3);

        Step(0.5, frames: 20);
        // Decay alone never reaches zero, so the exact comparison also needs a very small speed to
        // be cut off.
        Assert.Equal(0f, scroll.velocity.Y);
        Assert.InRange(content.anchoredPosition.Y, 200f, 800f);
    }

    [Fact]
    public void Dragging_builds_velocity_that_carries_on_after_release_and_reports_positions()
    {
        var (scroll, content) = CreateList(ScrollRect.MovementType.Clamped);
        var reported = new List<Vector2>();
        scroll.onValueChanged.AddListener(reported.Add);

        Drag(0f, 300f, steps: 6);
        // The drag ends well before the limit of 800, leaving room for the glide that follows.
        var released = content.anchoredPosition.Y;
        Assert.True(scroll.velocity.Y > 0f);
        Step(0.02, frames: 5);
        Assert.True(content.anchoredPosition.Y > released);
        Assert.NotEmpty(reported);
        Assert.InRange(reported[^1].Y, 0f, 1f);
    }
}
