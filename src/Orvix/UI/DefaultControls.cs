/*
 * Creates basic widgets in layers: CreateRect makes the node, CreateImage and CreateText put a
 * graphic on it, and the widget methods combine these and add the interactive component. Children
 * are created under their parent and then placed relative to it, so most sizes follow from the
 * size passed in. Each widget method assigns the finished child graphics to its component where
 * the component needs them, and returns that component rather than the node. Text made here
 * ignores raycasts unless a method turns them back on.
 */
using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Builds the standard widgets as small trees of scene objects, wired the way the widgets expect (a dropdown with
/// its inactive list template, a scroll view with viewport and content), for code that makes interfaces without a
/// layout file.
/// </summary>
public static partial class DefaultControls
{
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.39f);
    public static readonly Color ControlColor = new(0.92f, 0.92f, 0.92f, 1f);
    public static readonly Color TextColor = new(0.2f, 0.2f, 0.2f, 1f);

    public static RectTransform CreateRect(string name, Transform? parent, Vector2 size)
    {
        // The node is created with a RectTransform as its transform, which the cast below relies
        // on.
        var node = new SceneObject(name, parent, typeof(RectTransform));
        var rect = (RectTransform)node.transform;
        rect.sizeDelta = size;
        return rect;
    }

    public static Image CreateImage(string name, Transform? parent, Vector2 size, Color color)
    {
        var image = CreateRect(name, parent, size).sceneObject.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text CreateText(string name, Transform? parent, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // The 160 by 30 size is only a starting value; callers that place the label through
        // SetPlacement replace it.
        var label = CreateRect(name, parent, new Vector2(160f, 30f)).sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = TextColor;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A stretched child label with margins, as buttons and rows carry.</summary>
    public static Text CreateStretchedText(string name, Transform parent, string text, int fontSize, Vector2 margins, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = CreateText(name, parent, text, fontSize, alignment);
        // The size is relative to the parent's because the anchors span it, so each margin counts
        // twice: margins of (8, 4) in a 160 by 30 parent leave a centred 144 by 22 label.
        label.rectTransform.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, -2f * margins, new Vector2(0.5f, 0.5f));
        return label;
    }

    public static Button CreateButton(string name, Transform? parent, string caption, Vector2 size)
    {
        var image = CreateImage(name, parent, size, ControlColor);
        var button = image.sceneObject.AddComponent<Button>();
        CreateStretchedText("Text", image.transform, caption, 24, new Vector2(8f, 4f));
        return button;
    }

    public static Toggle CreateToggle(string name, Transform? parent, string caption, Vector2 size)
    {
        var root = CreateRect(name, parent, size);
        var toggle = root.sceneObject.AddComponent<Toggle>();
        // The box is a square as high as the toggle, held at its left edge; the checkmark inside
        // takes 60 percent of it, 18 units for a height of 30.
        var box = CreateImage("Background", root, new Vector2(size.Y, size.Y), ControlColor);
        box.rectTransform.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y), new Vector2(0f, 0.5f));
        var check = CreateImage("Checkmark", box.transform, new Vector2(size.Y * 0.6f, size.Y * 0.6f), new Color(0.2f, 0.5f, 0.9f));
        check.raycastTarget = false;
        var label = CreateText("Label", root, caption, 24, TextAnchor.MiddleLeft);
        label.raycastTarget = true; // the caption is part of what can be clicked
        // The label gives up the box's width plus a gap of 10, and moves right by half of that so
        // only its left side shrinks: in a 200 by 30 toggle it spans 40 to 200.
        label.rectTransform.SetPlacement(Vector2.Zero, Vector2.One, new Vector2((size.Y + 10f) * 0.5f, 0f), new Vector2(-(size.Y + 10f), 0f), new Vector2(0.5f, 0.5f));
        toggle.targetGraphic = box;
        toggle.graphic = check;
        // The toggle is returned switched on; a caller that wants it off must set that itself.
        toggle.isOn = true;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform? parent, Vector2 size)
    {
        var root = CreateRect(name, parent, size);
        var slider = root.sceneObject.AddComponent<Slider>();
        var background = CreateImage("Background", root, Vector2.Zero, ControlColor);
        // The track fills the middle half of the height: in a slider 40 high it runs from 10 to
        // 30.
        background.rectTransform.SetPlacement(new Vector2(0f, 0.25f), new Vector2(1f, 0.75f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var fillArea = CreateRect("Fill Area", root, Vector2.Zero);
        // The area loses half the slider's height at each end, so a 200 by 20 slider leaves 180
        // units, from 10 to 190.
        fillArea.SetPlacement(new Vector2(0f, 0.25f), new Vector2(1f, 0.75f), Vector2.Zero, new Vector2(-size.Y, 0f), new Vector2(0.5f, 0.5f));
        var fill = CreateImage("Fill", fillArea, Vector2.Zero, new Color(0.3f, 0.6f, 0.95f));
        // The added width makes up for the inset: a fill anchored across that whole 180 wide area
        // measures 200.
        fill.rectTransform.sizeDelta = new Vector2(size.Y, 0f);
        var handleArea = CreateRect("Handle Slide Area", root, Vector2.Zero);
        // Same inset as the fill area, so a handle as wide as the slider is high can be centred on
        // either end without sticking out.
        handleArea.SetPlacement(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-size.Y, 0f), new Vector2(0.5f, 0.5f));
        var handle = CreateImage("Handle", handleArea, new Vector2(size.Y, 0f), Color.white);
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        return slider;
    }

    public static InputField CreateInputField(string name, Transform? parent, string placeholder, Vector2 size)
    {
        var background = CreateImage(name, parent, size, Color.white);
        var field = background.sceneObject.AddComponent<InputField>();
        var hint = CreateStretchedText("Placeholder", background.transform, placeholder, 24, new Vector2(10f, 6f), TextAnchor.MiddleLeft);
        // The text colour at half opacity, so the hint reads differently from typed text.
        hint.color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        hint.fontStyle = Assets.FontStyle.Italic;
        // Uses the hint's margins, size and alignment, so typed text appears exactly where the
        // hint stood.
        var text = CreateStretchedText("Text", background.transform, string.Empty, 24, new Vector2(10f, 6f), TextAnchor.MiddleLeft);
        // A long entry runs on past the right margin instead of wrapping onto a second line.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }
}
