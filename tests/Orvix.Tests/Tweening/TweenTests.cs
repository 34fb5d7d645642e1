/*
 * Pins down how tweens behave over time by starting them on a fresh scene object, advancing the
 * engine by fixed steps and comparing the value reached. Linear easing is set wherever an exact
 * halfway value is expected, so the numbers follow from elapsed time divided by duration. Other
 * tests cover how a tween ends (completion, kill, a destroyed target), reuse of recyclable tweens,
 * and the end points of the easing curves.
 */
using System.Collections;
using System.Numerics;
using Orvix.Tests.Core;
using Orvix.Tweening;

namespace Orvix.Tests.Tweening;

public sealed class TweenTests : EngineTestBase
{
    /// <summary>
    /// The shared target. xUnit builds a new instance of the class per test, so it starts at scale
    /// 1 and carries no tweens over from another test.
    /// </summary>
    private readonly Transform t;

    // Built after the base constructor has reset the engine; a field initializer would run before it.
    public TweenTests() => t = new SceneObject("t").transform;

    [Fact]
    public void A_scale_tween_moves_with_its_ease_and_completes_exactly_at_the_end_once()
    {
        var completions = 0;
        // From 1 to 0.8 in 0.2 s: after 0.05 s a quarter of the way gives 1 - 0.05 = 0.95, and
        // after 0.15 s three quarters give 0.85.
        var tween = t.TweenScale(0.8f, 0.2f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Assert.True(tween.IsPlaying);
        Step(0.05);
        Assert.Equal(0.95f, t.localScale.X, 3);
        Step(0.1);
        Assert.Equal(0.85f, t.localScale.X, 3);
        // These steps run well past the 0.2 s end, so the value must stop at exactly 0.8 and the
        // callback must not fire again on the later frames.
        Step(0.1, frames: 3);
        Assert.Equal(new Vector3(0.8f), t.localScale);
        Assert.Equal(1, completions);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Killing_leaves_the_value_where_it_stands_without_completing_and_complete_jumps_to_the_end()
    {
        var completed = false;
        var killed = false;
        var tween = t.TweenScale(0f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        Step(0.5);
        tween.Kill();
        // Had the kill not stopped the tween, this second half would bring the scale to 0 instead
        // of leaving it at 0.5.
        Step(0.5);
        Assert.Equal(0.5f, t.localScale.X, 3);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tween.IsPlaying);

        // Reuses the completed flag, which is still false here, so its later true can come only
        // from this tween.
        var other = t.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Step(0.25);
        // The count is 1 because the tween killed earlier no longer belongs to the target's
        // running ones.
        Assert.Equal(1, t.KillTweens(complete: true));
        Assert.Equal(10f, t.localPosition.X);
        Assert.True(completed);
        Assert.True(other.IsComplete);
    }

    [Fact]
    public void Local_x_leaves_y_and_z_to_others_and_colour_reaches_its_target()
    {
        t.localPosition = new Vector3(0, 5, 1);
        t.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear);
        Step(0.5);
        // Changes Y in mid-flight. A tween that wrote back the whole vector it started from would
        // undo this and end at Y 5 instead of 7.
        t.localPosition = t.localPosition with { Y = 7 };
        Step(0.5);
        Assert.Equal(new Vector3(4, 7, 1), t.localPosition);

        var logo = new Tinted { color = new Color(1, 1, 1, 0) };
        // No ease is set, so the halfway check accepts a wide alpha range; the end value must
        // still match exactly.
        logo.TweenColor(Color.white, 2f);
        Step(1);
        Assert.InRange(logo.color.a, 0.1f, 0.9f);
        Step(1);
        Assert.Equal(Color.white, logo.color);
    }

    [Fact]
    public void A_full_turn_rotates_through_every_angle_while_the_fast_mode_takes_the_short_way()
    {
        var fullTurn = new List<float>();
        // Start and end are the same orientation, so a shortest-path rotation would not move. The
        // rounding and the % 360 below turn a final reading near 360 into 0.
        t.TweenLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FullTurn).SetEase(Ease.Linear).OnUpdate(() => fullTurn.Add(t.localEulerAngles.Z));
        Step(0.25, frames: 4);
        Assert.Equal([90f, 180f, 270f, 0f], fullTurn.Select(a => MathF.Round(a) % 360f));

        var fast = new SceneObject("fast").transform;
        var seen = new List<float>();
        // From 0 to 270 the short way is 90 degrees backwards, so halfway stands at -45, read as
        // 315. The long way would read 135.
        fast.TweenLocalRotate(new Vector3(0, 0, 270), 1f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(fast.localEulerAngles.Z));
        Step(0.5);
        Assert.Equal(315f, seen[0], 1);
    }

    [Fact]
    public void Endless_yoyo_loops_run_until_killed_and_never_complete()
    {
        var completed = false;
        // One loop is one leg of 1 s. At 0.5 s the value is 0.5 going out, and at 1.5 s it is 0.5
        // again coming back.
        var tween = t.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Step(0.5);
        Assert.Equal(0.5f, t.localPosition.X, 3);
        Step(1);
        Assert.Equal(0.5f, t.localPosition.X, 3);
        // Forty steps of 0.25 s add 10 s to the 1.5 s already run, and 11.5 s hold 11 finished
        // legs.
        Step(0.25, frames: 40);
        Assert.True(tween.IsPlaying);
        Assert.Equal(11, tween.CompletedLoops);
        // An endless tween has no last loop to jump to, so asking for completion still ends it
        // without calling OnComplete.
        tween.Kill(complete: true);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_tween_dies_with_its_target_and_can_be_awaited_by_a_frame_task()
    {
        var doomed = new SceneObject("doomed").transform;
        var orphan = doomed.TweenScale(2f, 1f);
        // The tween is not told directly; the step that follows finds its target gone and drops it
        // as ended but not complete.
        EngineObject.DestroyImmediate(doomed.sceneObject);
        Step();
        Assert.False(orphan.IsActive);
        Assert.False(orphan.IsComplete);

        var log = new List<int>();
        IEnumerator Waiter()
        {
            // Yielding the tween itself suspends the task until the tween ends. A single log entry
            // shows that it resumed once, with three steps of 0.1 s filling the 0.3 s.
            yield return t.TweenScale(2f, 0.3f);
            log.Add(Time.frameCount);
        }

        Engine.StartTask(Waiter());
        Step(0.1, frames: 5);
        Assert.Equal([4], log);
    }

    [Fact]
    public void Delay_relative_values_and_unscaled_time()
    {
        t.localPosition = new Vector3(2, 0, 0);
        // Relative makes the goal 2 + 3 = 5. The delay uses up the first 0.5 s, so X is still 2
        // then; 0.5 s later half of the distance is done: 2 + 1.5 = 3.5.
        t.TweenLocalMoveX(3f, 1f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        Step(0.5);
        Assert.Equal(2f, t.localPosition.X);
        Step(0.5);
        Assert.Equal(3.5f, t.localPosition.X, 3);

        // Stops scaled time while the move above is half done. It must stay at 3.5 while the tween
        // that ignores the time scale still gets to 0.5.
        Time.timeScale = 0f;
        var other = new SceneObject("u").transform;
        other.TweenScale(0f, 1f).SetUpdate(ignoreTimeScale: true).SetEase(Ease.Linear);
        Step(0.5);
        Assert.Equal(0.5f, other.localScale.X, 3);
        Assert.Equal(3.5f, t.localPosition.X, 3);
    }

    [Fact]
    public void Ui_elements_tween_their_anchored_position_tint_and_group_alpha()
    {
        var element = new SceneObject("panel", typeof(Orvix.UI.RectTransform), typeof(Orvix.UI.Image), typeof(Orvix.UI.CanvasGroup));
        var rect = (Orvix.UI.RectTransform)element.transform;
        var image = element.GetComponent<Orvix.UI.Image>()!;
        var group = element.GetComponent<Orvix.UI.CanvasGroup>()!;
        rect.anchoredPosition = new Vector2(0, 10);
        rect.TweenAnchorPosX(100f, 1f).SetEase(Ease.Linear);
        image.TweenColor(Color.red, 1f);
        group.TweenFade(0f, 1f);
        Step(0.5);
        Assert.Equal(new Vector2(50, 10), rect.anchoredPosition);
        Step(0.5);
        Assert.Equal(Color.red, image.color);
        Assert.Equal(0f, group.alpha);
        Assert.False(Tweens.IsTweening(rect));
    }

    [Fact]
    public void A_recyclable_tween_is_reused_once_it_has_ended_and_starts_afresh()
    {
        // Loops, delay, ease and the recyclable flag are set away from what a new tween has, so
        // any setting that leaks into the reused object shows up below.
        var first = t.TweenScale(0.5f, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetDelay(0.3f).SetRecyclable();
        var handlers = 0;
        first.OnComplete(() => handlers++).OnKill(() => handlers++).OnUpdate(() => handlers++);
        first.Kill();
        // Baseline taken after the kill, which may itself have called a handler. The count must
        // not grow during the object's second life.
        var killedRuns = handlers;
        Step(0.02);

        // Ended and collected by the runner: the next tween of its kind is the same object, with none of the
        // settings or handlers it had, on its new target.
        var other = new SceneObject("o").transform;
        var second = other.TweenScale(2f, 0.1f);
        Assert.Same(first, second);
        Assert.Equal(Ease.OutQuad, second.Ease);
        Assert.Equal(1, second.Loops);
        Assert.False(second.IsRecyclable);
        Assert.Same(other, second.Target);
        Assert.True(second.IsActive);
        second.SetEase(Ease.Linear);
        // Halfway from 1 to 2. If the old 0.3 s delay had survived the reuse, the scale would
        // still be 1.
        Step(0.05);
        Assert.Equal(1.5f, other.localScale.X, 3);
        Assert.Equal(Vector3.One, t.localScale);
        Step(0.1);
        Assert.Equal(new Vector3(2f), other.localScale);
        Assert.True(second.IsComplete);
        Assert.Equal(killedRuns, handlers);

        // Not set recyclable: kept as it ended, and the next tween is a new one.
        Step(0.02);
        var third = t.TweenScale(3f, 0.1f);
        Assert.NotSame(second, third);
        Assert.True(second.IsComplete);
    }

    [Fact]
    public void Killing_by_target_reaches_tweens_started_this_frame_but_not_those_its_handlers_start()
    {
        var started = 0;
        t.TweenScale(0.5f, 1f);
        Step(0.1);
        // Started after the last step, so the runner has not advanced it yet; the kill must find
        // it as well as the older scale tween, hence a count of 2.
        var fresh = t.TweenLocalMoveX(5f, 1f);
        // Starts a new tween on the same target while the kill is under way. It must be neither
        // counted nor killed, and it reaches scale 2 in the steps that follow.
        fresh.OnKill(() => { started++; t.TweenScale(2f, 0.1f); });
        Assert.Equal(2, t.KillTweens());
        Assert.Equal(1, started);
        Assert.True(Tweens.IsTweening(t));
        Step(0.2);
        Assert.Equal(new Vector3(2f), t.localScale);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // Curves such as OutBack and InOutElastic leave the 0 to 1 range on the way, so the two
        // ends are what the curves have in common.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// A target that is no scene object, which shows that TweenColor needs nothing beyond IColored.
    /// </summary>
    private sealed class Tinted : IColored
    {
        public Color color { get; set; }
    }
}
