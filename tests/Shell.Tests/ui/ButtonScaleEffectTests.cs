/*
 * Checks the timing and state of a button that shrinks when pressed and grows back on release. The
 * effect keeps its running tweens in tDown and tUp, and a null there means that the animation is
 * over, which is what the tests wait for. Presses are given through Tap or by calling the pointer
 * handlers directly, and time moves on by stepping frames of a sixtieth of a second.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>The pressed-button shrink and growth, over the engine's tweens and a manual clock.</summary>
public sealed class ButtonScaleEffectTests : PointerTestBase
{
    private const float Frame = 1f / 60;
    private readonly ButtonScaleEffect effect;
    private readonly PointerEventData pointer;

    /// <summary>
    /// The effect is added last, when the button already has its final scale, because it takes its
    /// normal scale from the object at that moment.
    /// </summary>
    public ButtonScaleEffectTests()
    {
        var rect = Rect(Canvas.transform, "Button", Vector2.Zero, 160f);
        rect.sceneObject.AddComponent<Image>();
        rect.sceneObject.AddComponent<Button>();
        effect = rect.sceneObject.AddComponent<ButtonScaleEffect>();
        pointer = new PointerEventData(EventSystem.current);
    }

    private float ScaleX => effect.transform.localScale.X;

    /// <summary>Steps until <paramref name="done"/>; the game time that took.</summary>
    private float StepWhile(Func<bool> running)
    {
        var start = Time.time;
        // The limit of 600 frames is ten seconds of game time, so an animation that hangs fails at
        // the assertion below instead of looping forever.
        for (var i = 0; i < 600 && running(); i++)
        {
            Step();
        }

        Assert.False(running(), "The animation did not end.");
        return Time.time - start;
    }

    /// <summary>
    /// The release comes long before the shrink is done, yet the shrink runs to its end and the
    /// growth starts after it.
    /// </summary>
    [Fact]
    public void A_quick_tap_shrinks_fully_and_then_grows_back_each_over_the_duration()
    {
        Assert.Equal(Vector3.One, effect.orgVector3);
        Tap(At(0, 0));
        Assert.True(effect.tDown is { IsActive: true });
        Assert.Null(effect.tUp);
        Assert.False(effect.isPointDown);
        Assert.InRange(ScaleX, 0.8f, 0.99f);

        // Tap has already used two frames of the shrink, so they are added back. The allowed range
        // is 0.15 s less one frame up to two frames more, about 0.133 to 0.183.
        var shrinking = StepWhile(() => effect.tDown is not null) + (2 * Frame);
        Assert.InRange(shrinking, 0.15f - Frame, 0.15f + (2 * Frame));
        Assert.Equal(new Vector3(0.8f), effect.transform.localScale);
        var growth = effect.tUp;
        Assert.NotNull(growth);

        var growing = StepWhile(() => effect.tUp is not null);
        Assert.InRange(growing, 0.15f - Frame, 0.15f + (2 * Frame));
        Assert.Equal(Vector3.One, effect.transform.localScale);
        // Complete, not merely stopped: the growth reached its end by itself.
        Assert.True(growth.IsComplete);
    }

    [Fact]
    public void Held_it_stays_small_and_a_second_press_while_shrinking_changes_nothing()
    {
        effect.OnPointerDown(pointer);
        var shrink = effect.tDown;
        Step(3);
        effect.OnPointerDown(pointer);
        // The same tween object means that the second press did not start the shrink over.
        Assert.Same(shrink, effect.tDown);

        StepWhile(() => effect.tDown is not null);
        // Twenty frames are a third of a second, more than twice the animation time, so a growth
        // started without a release would show here.
        Step(20);
        Assert.Equal(0.8f, ScaleX);
        Assert.Null(effect.tUp);

        effect.OnPointerUp(pointer);
        Assert.NotNull(effect.tUp);
        StepWhile(() => effect.tUp is not null);
        Assert.Equal(1f, ScaleX);
    }

    /// <summary>
    /// A press while growing drops the growth and starts a new shrink from the current scale.
    /// </summary>
    [Fact]
    public void A_press_during_the_growth_stops_it_where_it_is_and_shrinks_for_the_remaining_distance()
    {
        effect.OnPointerDown(pointer);
        effect.OnPointerUp(pointer);
        StepWhile(() => effect.tDown is not null);
        var growth = effect.tUp!;
        StepWhile(() => ScaleX < 0.9f);
        var at = ScaleX;
        Assert.InRange(at, 0.9f, 0.97f);

        effect.OnPointerDown(pointer);
        Assert.False(growth.IsActive);
        Assert.False(growth.IsComplete);
        Assert.Null(effect.tUp);
        Assert.NotNull(effect.tDown);
        // The remaining distance serves as the duration in seconds: from 0.9 to 0.8 takes 0.1 s. A
        // full shrink is a distance of 0.2 but takes 0.15 s, so this press does not use the normal
        // duration.
        Assert.Equal(at - 0.8f, effect.tDown.Duration, 5);
        Assert.Equal(at, ScaleX);

        var shrinking = StepWhile(() => effect.tDown is not null);
        Assert.InRange(shrinking, at - 0.8f - Frame, at - 0.8f + (2 * Frame));
        Assert.Equal(0.8f, ScaleX);
        Assert.Null(effect.tUp);
    }

    [Fact]
    public void Disabling_puts_the_normal_scale_back_at_once_and_stops_both_animations()
    {
        effect.OnPointerDown(pointer);
        // Four frames are about 0.067 s, so the shrink is still under way when the effect is
        // disabled.
        Step(4);
        var shrink = effect.tDown!;
        effect.enabled = false;

        Assert.Equal(Vector3.One, effect.transform.localScale);
        Assert.Null(effect.tDown);
        Assert.Null(effect.tUp);
        Assert.False(effect.isPointDown);
        Assert.False(shrink.IsActive);
        // Steps past the end of both animations to show that no leftover tween moves the scale
        // again.
        Step(20);
        Assert.Equal(Vector3.One, effect.transform.localScale);
    }

    [Fact]
    public void The_normal_scale_is_the_one_the_button_had_when_the_effect_was_added()
    {
        var rect = Rect(Canvas.transform, "Big", new Vector2(0, 300));
        rect.localScale = new Vector3(1.5f, 1.5f, 1f);
        var big = rect.sceneObject.AddComponent<ButtonScaleEffect>();
        // The pressed scale is set to 0.8 of this button's own: 1.5 * 0.8 = 1.2 and 1 * 0.8 = 0.8.
        big.disVector3 = new Vector3(1.2f, 1.2f, 0.8f);

        big.OnPointerDown(pointer);
        big.OnPointerUp(pointer);
        // Waits for both tweens, since the growth begins when the shrink ends. The button must
        // return to 1.5 and not to a scale of one.
        StepWhile(() => big.tDown is not null || big.tUp is not null);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), rect.localScale);
    }
}
