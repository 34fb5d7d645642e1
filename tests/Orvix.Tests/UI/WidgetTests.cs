/*
 * Exercises the slider, toggle group and input field as a user would, with pointer and keyboard
 * input sent through the event system. Each test builds its widgets with DefaultControls on a
 * fresh canvas, sends input, and checks the widget's state and the events it raised. Pointer
 * helpers take positions measured from the screen's centre. Keyboard events are queued first and
 * take effect in queue order at the next Step, so a whole editing sequence can run in one frame.
 * HookedSlider records pointer calls to show that a subclass can extend the handlers.
 */
using System.Numerics;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class WidgetTests : UITestBase
{
    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers_and_subclasses_hear_down_and_up()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var slider = DefaultControls.CreateSlider("Slider", canvas.transform, new Vector2(440f, 40f));
        var hooked = slider.sceneObject.AddComponent<HookedSlider>();
        // The subclass takes over the parts of the ready-made slider, which is then destroyed at
        // once so that two sliders don't drive the same fill and handle.
        hooked.fillRect = slider.fillRect;
        hooked.handleRect = slider.handleRect;
        EngineObject.DestroyImmediate(slider);
        hooked.minValue = 0f;
        hooked.maxValue = 10f;
        hooked.wholeNumbers = true;
        var values = new List<float>();
        // Listening starts after the range is set, so the list holds the changes made by the
        // pointer and none from the set-up.
        hooked.onValueChanged.AddListener(values.Add);

        // The handle slides over 400 units (the slider's width less the handle's): x = -200 is 0, +200 is 10.
        Press(Screen(-200f + 150f, 0f));
        Move(Screen(-200f + 310f, 0f));
        Release(Screen(-200f + 310f, 0f));

        // The press is 150 / 400 of the way along, or 3.75, which rounds to 4; the move is at 310
        // / 400, or 7.75, which rounds to 8.
        Assert.Equal([4f, 8f], values);
        Assert.Equal(["down", "up"], hooked.Calls);
        Assert.Equal(new Vector2(0.8f, 1f), hooked.fillRect!.anchorMax);
        // A value set from code is held to the range as well, so 42 becomes the maximum of 10.
        hooked.value = 42f;
        Assert.Equal(10f, hooked.value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var group = Add<ToggleGroup>(canvas.transform, "Group", Vector2.Zero, new Vector2(400f, 100f));
        var a = DefaultControls.CreateToggle("A", group.transform, "A", new Vector2(100f, 40f));
        var b = DefaultControls.CreateToggle("B", group.transform, "B", new Vector2(100f, 40f));
        ((RectTransform)b.transform).anchoredPosition = new Vector2(150f, 0f);
        // Toggle b is switched off before it joins, so the group starts with a as its one active
        // toggle.
        b.SetIsOnWithoutNotify(false);
        a.group = group;
        b.group = group;

        Tap(Screen(150f, 0f));
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Assert.False(a.graphic!.enabled);
        // Tapping the active toggle again leaves it on, because the group would otherwise have
        // none; with allowSwitchOff the same tap turns it off.
        Tap(Screen(150f, 0f));
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Tap(Screen(150f, 0f));
        Assert.False(b.isOn);
    }

    [Fact]
    public void Input_field_edits_at_the_caret_and_ends_on_return()
    {
        var system = CreateEventSystem();
        var canvas = CreateCanvas();
        var field = DefaultControls.CreateInputField("Name", canvas.transform, "昵称", new Vector2(300f, 60f));
        field.characterLimit = 6;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);

        Tap(Screen(0f, 0f));
        Assert.True(field.isFocused);
        // The line break in typed text is dropped and doesn't end the edit, as the keys queued
        // after it still work. Left puts the caret between a and b, Backspace removes a, and XYZ
        // goes in before b, giving exactly the six characters allowed.
        Engine.Input.Enqueue(InputEvent.TextInput("玩家ab\n"));
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.LeftArrow));
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Backspace));
        Engine.Input.Enqueue(InputEvent.TextInput("XYZ"));
        Step();
        Assert.Equal("玩家XYZb", field.text);
        Assert.False(field.placeholder!.enabled);

        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Return));
        Step();
        Assert.Equal(["玩家XYZb"], ended);
        Assert.False(field.isFocused);
        // Return ends the editing but not the selection: the event system still holds the field's
        // object.
        Assert.Same(field.sceneObject, system.currentSelectedGameObject);
    }

    /// <summary>
    /// The typed "|" marks where the caret ended up. Each emoji fills two chars but counts as one
    /// stop, so the text has four steps from start to end; the fifth Right in the long case, and
    /// Left after Home, must stay at the edge.
    /// </summary>
    [Theory]
    // "a😀b😀": the emoji are surrogate pairs, so every arrow press must step over a whole pair.
    [InlineData(new[] { KeyCode.LeftArrow }, "a😀b|😀")]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.LeftArrow }, "a😀|b😀")]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow }, "a|😀b😀")]
    [InlineData(new[] { KeyCode.Home, KeyCode.RightArrow, KeyCode.RightArrow }, "a😀|b😀")]
    [InlineData(new[] { KeyCode.Home, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow }, "a😀b😀|")]
    [InlineData(new[] { KeyCode.Home, KeyCode.LeftArrow, KeyCode.RightArrow }, "a|😀b😀")]
    public void Input_field_arrows_never_stop_inside_a_surrogate_pair(KeyCode[] keys, string expected)
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var field = DefaultControls.CreateInputField("Name", canvas.transform, "", new Vector2(300f, 60f));

        Tap(Screen(0f, 0f));
        Engine.Input.Enqueue(InputEvent.TextInput("a😀b😀"));
        foreach (var key in keys)
        {
            Engine.Input.Enqueue(InputEvent.KeyDown(key));
        }
        Engine.Input.Enqueue(InputEvent.TextInput("|"));
        Step();

        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Input_field_caret_set_inside_a_pair_moves_to_its_start_and_backspace_removes_the_whole_pair()
    {
        CreateEventSystem();
        var canvas = CreateCanvas();
        var field = DefaultControls.CreateInputField("Name", canvas.transform, "", new Vector2(300f, 60f));
        Tap(Screen(0f, 0f));
        Engine.Input.Enqueue(InputEvent.TextInput("a😀b"));
        Step();

        // In "a😀b" the emoji fills indexes 1 and 2, so caret 2 would split it and is moved back to
        // 1. Right then goes to 3, and Backspace removes both halves and returns the caret to 1.
        field.caretPosition = 2;
        Assert.Equal(1, field.caretPosition);

        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.RightArrow));
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Backspace));
        Step();
        Assert.Equal("ab", field.text);
        Assert.Equal(1, field.caretPosition);
    }

    public sealed class HookedSlider : Slider
    {
        public List<string> Calls { get; } = [];

        public override void OnPointerDown(PointerEventData eventData)
        {
            // The base handler runs first, so the slider has already dealt with the press when the
            // call is recorded.
            base.OnPointerDown(eventData);
            Calls.Add("down");
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            Calls.Add("up");
        }
    }
}
