/*
 * Assembles each widget in code under the test canvas, then drives it with simulated presses,
 * drags and taps, or by direct calls where no pointer is involved. Widgets with required parts are
 * built on an inactive object and switched on once their fields are set. Frames are advanced with
 * Step, which lets layout, tweens and delayed callbacks happen, so where a step stands relative to
 * an assertion is part of what is tested. Positions are measured from the centre, which makes the
 * 900-wide slider run from -450 to 450.
 */
using System.Numerics;
using Orvix;
using Orvix.UI;
using Runtime;

namespace Shell.Tests.ui;

/// <summary>The script-driven widgets, pressed and dragged through the input queue.</summary>
public sealed class WidgetTests : PointerTestBase
{
    /// <summary>
    /// Returns a slider that is already laid out. With the range 1 to 10 and notAll false,
    /// neighbouring values lie 100 apart: value v is at -450 + (v - 1) * 100, so 2 is at -350 and 6
    /// at 50. The drags in the tests rely on these numbers.
    /// </summary>
    private (TwoSlider Slider, PointerEvent Start, PointerEvent End) MakeSlider(int min, int max, int start, int end, bool notAll = false)
    {
        var track = Rect(Canvas.transform, "Range", Vector2.Zero, 900f);
        track.sizeDelta = new Vector2(900f, 80f);
        // Kept inactive until the handles and values are assigned, so that activation finds them
        // in place.
        track.sceneObject.SetActive(false);
        var slider = track.sceneObject.AddComponent<TwoSlider>();
        var labels = Rect(track, "Value_Root", new Vector2(0, -60), 10f);
        // A single label is supplied; the layout test later counts ten, so InitCell provides the
        // rest.
        Rect(labels, "Text", new Vector2(0, -5), 10f).sceneObject.AddComponent<Text>();
        PointerEvent Handle(string name)
        {
            var handle = Rect(track, name, Vector2.Zero, 60f);
            // Gives the handle a graphic that a press can hit.
            handle.sceneObject.AddComponent<Image>();
            return handle.sceneObject.AddComponent<PointerEvent>();
        }

        slider.startMove = Handle("Start");
        slider.endMove = Handle("End");
        slider.minValue = min;
        slider.maxValue = max;
        slider.startValue = start;
        slider.endValue = end;
        slider.isNotAll = notAll;
        track.sceneObject.SetActive(true);
        Step();
        slider.InitCell();
        return (slider, slider.startMove, slider.endMove);
    }

    /// <summary>Drags the handle at local x <paramref name="fromX"/> to <paramref name="toX"/> and lets go.</summary>
    private void DragHandle(float fromX, float toX)
    {
        // The starting x must be where the handle rests at that moment, or the press will miss it.
        BeginDrag(At(fromX, 0), At(toX, 0));
        Release(At(toX, 0));
    }

    [Theory]
    [InlineData(false, 450f)]
    [InlineData(true, 270f)]
    public void The_range_slider_lays_out_one_position_and_label_per_value(bool notAll, float last)
    {
        var calls = new List<string>();
        // MakeSlider has already run InitCell without callbacks, which is why the test calls it
        // again after attaching them.
        var (slider, start, end) = MakeSlider(1, 10, 2, 6, notAll);
        slider.onInitCellText = () => calls.Add("text");
        slider.onStartCallBack = () => calls.Add("start");
        slider.onEndCallBack = () => calls.Add("end");
        slider.InitCell();

        Assert.Equal(10, slider.cList.Count);
        Assert.Equal(-450f, slider.cList[0]);
        // The ten positions have nine gaps. From -450 to 450 that averages 100 each; with notAll
        // the last lies at 270, so the gaps share 720 and average 80.
        Assert.Equal(last, slider.cList[^1], 3);
        // A value's index is the value minus minValue: 2 is at index 1 and 6 at index 5.
        Assert.Equal(slider.cList[1], start.transform.localPosition.X);
        Assert.Equal(slider.cList[5], end.transform.localPosition.X);
        var labels = slider.transform.Find("Value_Root")!;
        // Inactive children are left out of the count, since they show nothing.
        Assert.Equal(10, Enumerable.Range(0, labels.childCount).Count(i => labels.GetChild(i).sceneObject.activeSelf));
        Assert.Equal(slider.cList[9], labels.GetChild(9).localPosition.X);
        Assert.Equal(["text", "start", "end"], calls);
    }

    [Fact]
    public void Dropping_between_two_positions_snaps_to_the_first_and_calls_back_after_the_tween()
    {
        var (slider, start, _) = MakeSlider(1, 10, 2, 6);
        var called = 0;
        slider.onStartCallBack = () => called++;

        // Starts on value 2 and lets go at -200, halfway between value 3 at -250 and value 4 at
        // -150. The lower one wins.
        DragHandle(-350f, -200f);

        Assert.Equal(3, slider.startValue);
        Assert.Equal(2, slider.preStartValue);
        // The values change on release, but the callback waits until the handle has finished
        // moving; 30 frames are enough for that.
        Assert.Equal(0, called);
        Step(30);
        Assert.Equal(-250f, start.transform.localPosition.X, 2);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_handle_stops_at_the_other_and_overlapping_drops_take_turns_in_front()
    {
        var (slider, start, end) = MakeSlider(1, 10, 2, 6);

        // Aims far past the end handle at 50, so the start handle is held there and takes value 6.
        // This first overlapping drop sets recordStart to 1 and makes the start handle the last
        // sibling, which puts it in front.
        DragHandle(-350f, 300f);
        Assert.Equal(slider.cList[5], start.transform.localPosition.X, 2);
        Assert.Equal(6, slider.startValue);
        Assert.Equal(1, slider.recordStart);
        Assert.Equal(slider.transform.childCount - 1, start.transform.GetSiblingIndex());
        // Lets the snap finish, so the next press meets a handle at rest.
        Step(30);

        // The start handle is in front and receives this press. Dropping it on the same spot again
        // raises recordStart to 2 and brings the end handle forward instead.
        DragHandle(50f, 300f);
        Assert.Equal(2, slider.recordStart);
        Assert.Equal(slider.transform.childCount - 1, end.transform.GetSiblingIndex());
        Step(30);

        // The end handle is in front now, so a press on the pair takes it; the start handle is free again after.
        DragHandle(50f, 350f);
        // Value 9 lies at -450 + 8 * 100 = 350.
        Assert.Equal(9, slider.endValue);
        Assert.Equal(0, slider.recordEnd);
        Step(30);

        // The end handle has left, so the start handle is alone at 50 and can be pulled back to
        // value 1. Parting the pair also returns recordStart to 0.
        DragHandle(50f, -450f);
        Assert.Equal(1, slider.startValue);
        Assert.Equal(0, slider.recordStart);
    }

    [Fact]
    public void A_range_slider_with_max_below_min_is_refused()
    {
        // Has to begin with a valid range, because MakeSlider calls InitCell itself; the bounds
        // are turned round afterwards.
        var (slider, _, _) = MakeSlider(1, 10, 2, 6);
        slider.minValue = 5;
        slider.maxValue = 3;
        Assert.Throws<InvalidOperationException>(slider.InitCell);
    }

    [Fact]
    public void The_switch_turns_by_its_buttons_and_reports_every_set()
    {
        var root = Rect(Canvas.transform, "Switch", Vector2.Zero, 100f);
        root.sceneObject.SetActive(false);
        var sw = root.sceneObject.AddComponent<UISwitch>();
        Button Make(string name)
        {
            // Both buttons share one place and size, so a tap at the centre reaches whichever is
            // active.
            var rect = Rect(root, name, Vector2.Zero, 100f);
            rect.sceneObject.AddComponent<Image>();
            return rect.sceneObject.AddComponent<Button>();
        }

        sw.btnOn = Make("On");
        sw.btnOff = Make("Off");
        root.sceneObject.SetActive(true);
        // Called before the listener is added, so nothing it may report ends up in the list.
        sw.ChangeSwitchState();
        var seen = new List<bool>();
        sw.onSwitchChanged.AddListener(seen.Add);

        Tap(At(0, 0));
        Assert.False(sw.IsOn);
        Assert.False(sw.btnOn.sceneObject.activeSelf);
        Assert.True(sw.btnOff.sceneObject.activeSelf);

        Tap(At(0, 0));
        // The second tap has already turned the switch on. Setting the same value again still
        // reports, which accounts for the third entry.
        sw.IsOn = true;
        Assert.Equal([false, true, true], seen);

        sw.Interactable = false;
        Assert.False(sw.btnOn.interactable);
        // The switch is on and its button disabled, so an ignored tap leaves IsOn true.
        Tap(At(0, 0));
        Assert.True(sw.IsOn);
    }

    [Fact]
    public void The_slider_extension_reports_the_finger_going_down_and_up()
    {
        var plain = DefaultControls.CreateSlider("Volume", Canvas.transform, new Vector2(400f, 40f));
        var node = plain.sceneObject;
        // The parts are read out before the plain slider is destroyed. Destroying the component
        // leaves its node and children, which the extended slider then takes over.
        var (fill, handle, target) = (plain.fillRect, plain.handleRect, plain.targetGraphic);
        EngineObject.DestroyImmediate(plain);
        var slider = node.AddComponent<SliderExtend>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = target;
        var events = new List<string>();
        slider.SetPointerDownEvent(() => events.Add("down"));
        slider.SetPointerUpEvent(() => events.Add("up"));
        Step();

        Press(At(100, 0));
        // On a slider 400 wide, x = 100 lies 300 from the left edge, about 0.75 of the way. The
        // press alone must move the value, before any release.
        Assert.True(slider.value > 0.6f);
        Release(At(100, 0));
        Assert.Equal(["down", "up"], events);
    }

    [Fact]
    public void The_dropdown_extension_reports_clicks_and_the_list_closing_and_jumps_to_far_items()
    {
        var options = Enumerable.Range(1, 10).Select(i => "Option " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var plain = DefaultControls.CreateDropdown("Choice", Canvas.transform, new Vector2(300f, 60f), options);
        var node = plain.sceneObject;
        var (template, caption, itemText) = (plain.template, plain.captionText, plain.itemText);
        EngineObject.DestroyImmediate(plain);
        var dropdown = node.AddComponent<DropdownExtend>();
        dropdown.template = template;
        dropdown.captionText = caption;
        dropdown.itemText = itemText;
        // The options passed at creation belonged to the destroyed component, so they are added
        // afresh.
        dropdown.AddOptions([.. options.Select(o => new OptionData(o))]);
        var events = new List<string>();
        dropdown.SetOnClikEvent(() => events.Add("click"));
        dropdown.SetDestroyBlockerEvent(() => events.Add("closed"));
        Step();

        Tap(At(0, 0));
        // Gives the opened list a frame before its content is measured.
        Step();
        Assert.Equal(["click"], events);
        Assert.NotNull(dropdown.mDropdownList);
        var content = dropdown.mDropdownList!.GetComponentInChildren<ScrollRect>()!.content!;
        // Later positions are compared with this one, so the test does not depend on where the
        // list starts.
        var y = content.anchoredPosition.Y;

        // The first row is already in view, so nothing should scroll.
        dropdown.JunmpTo(0);
        Assert.Equal(y, content.anchoredPosition.Y);

        // Rows of 60 in a list 300 high: item 8 ends at 540, 240 below the view; half a page (2 rows) more.
        dropdown.JunmpTo(8);
        // Indexes start at 0, so item 8 ends at 9 * 60 = 540. Five rows fit in the view, and half
        // of that is rounded down to 2.
        Assert.Equal(y + 240f + 120f, content.anchoredPosition.Y, 1);

        // Lands well outside the list, which closes it.
        Tap(At(0, 600));
        Step(2);
        Assert.Equal(["click", "closed"], events);
    }

    [Fact]
    public void Toggle_restylers_change_size_colour_and_image_as_told()
    {
        var label = Rect(Canvas.transform, "Label", Vector2.Zero).sceneObject.AddComponent<Text>();
        label.color = Color.white;
        var styler = label.sceneObject.AddComponent<ToggleDoText>();
        styler.choiceSize = 40;
        styler.unChoiceSize = 20;
        styler.hexChoice = "#FF0000";
        // Cannot be parsed as a colour. Unchoosing should then still change the size but leave the
        // red from the earlier choice.
        styler.hexUnChoice = "not a colour";

        styler.SetTextAttribute(true);
        Assert.Equal(40, label.fontSize);
        Assert.Equal(Color.red, label.color);
        styler.SetTextAttribute(false);
        Assert.Equal(20, label.fontSize);
        Assert.Equal(Color.red, label.color);

        var image = Rect(Canvas.transform, "Icon", Vector2.Zero).sceneObject.AddComponent<Image>();
        var imageStyler = image.sceneObject.AddComponent<ToggleDoImage>();
        imageStyler.choiceSprite = Orvix.Assets.Sprite.Create(new Orvix.Assets.Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        imageStyler.SetIamgeChoice(true);
        Assert.Same(imageStyler.choiceSprite, image.sprite);
        imageStyler.SetIamgeChoice(false);
        // No sprite was given for the unchosen state, so the image ends up empty.
        Assert.Null(image.sprite);
        imageStyler.SetIamgeReversalShow(true);
        Assert.False(image.enabled);
    }

    [Fact]
    public void Gradient_text_in_vertical_multiply_darkens_the_lowest_vertices_and_keeps_the_highest()
    {
        var label = Rect(Canvas.transform, "Title", Vector2.Zero, 400f).sceneObject.AddComponent<Text>();
        var gradient = label.sceneObject.AddComponent<GradientText>();
        gradient.GradientType = GradientText.Type.Vertical;
        var colour = new Color32(255, 128, 64, 255);
        var mesh = new VertexHelper();
        // The two quads meet at y = 0, and the whole mesh runs from -20 to 20. A gradient worked
        // out per quad would give y = 0 two different shades; one over the whole mesh gives it a
        // single shade.
        mesh.AddRect(new Vector2(0, -20), new Vector2(10, 0), new Rect(0, 0, 1, 1), colour);
        mesh.AddRect(new Vector2(20, 0), new Vector2(30, 20), new Rect(0, 0, 1, 1), colour);

        gradient.ModifyMesh(mesh);

        var stream = new List<UIVertex>();
        mesh.GetUIVertexStream(stream);
        Assert.All(stream.Where(v => v.position.Y == -20f), v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));
        Assert.All(stream.Where(v => v.position.Y == 20f), v => Assert.Equal(colour, v.color));
        // Halfway up, the factor is 0.5: 255, 128 and 64 become 128, 64 and 32, while alpha stays
        // 255.
        Assert.All(stream.Where(v => v.position.Y == 0f), v => Assert.Equal(new Color32(128, 64, 32, 255), v.color));

        gradient.BlendMode = GradientText.Blend.Override;
        gradient.GradientType = (GradientText.Type)7;
        gradient.ModifyMesh(mesh);
        mesh.GetUIVertexStream(stream);
        Assert.Contains(stream, v => v.color.Equals(new Color32(0, 0, 0, 255)));
    }

    [Fact]
    public void Labels_without_breaking_spaces_join_words_with_no_break_spaces()
    {
        var label = Rect(Canvas.transform, "Name", Vector2.Zero).sceneObject.AddComponent<Text>();
        label.sceneObject.AddComponent<NonSpaceBreakingTextComponent>();

        label.text = "Royal Flush";

        // The replacement happens on assignment, with no frame stepped. The escape is spelled out
        // because the character looks like an ordinary space.
        Assert.Equal("Royal\u00A0Flush", label.text);
    }
}
