/*
 * Builds a canvas laid out for 720 by 1280 and fills it from top to bottom, one helper per group
 * of widgets. The helpers share only the root transform they are given, and the positions they
 * pass run from y 590 at the title down to -560 at the faded panel. Live behaviour sits in
 * listeners that capture the label they update, so no widget is kept in a field and a second Build
 * makes an independent set.
 */
using System.Globalization;
using System.Numerics;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.Client.Scenes;

/// <summary>
/// Every UI widget on one portrait screen, wired so that it answers the mouse: a button that counts, toggles in a
/// group, a slider with its value, a dropdown, an input field, a scrolling list clipped by its viewport, sliced and
/// filled images, a raw image and labels in Chinese and Latin with colour markup.
/// </summary>
public sealed class GalleryScene : IBuiltInScene
{
    public static readonly Color BackgroundColor = new(0.93f, 0.94f, 0.96f);
    public static readonly Color SlicedColor = new(0.25f, 0.55f, 0.85f);
    public static readonly Color FillColor = new(0.95f, 0.6f, 0.15f);

    public string Name => "gallery";

    public void Build(Scene scene)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720f, 1280f);
        var root = canvasObject.transform;

        // Created before its siblings under the canvas, so it lies behind them.
        var background = DefaultControls.CreateImage("Background", root, Vector2.Zero, BackgroundColor);
        background.rectTransform.Stretch();

        var title = Label(root, "Title", "控件一览 · Widget gallery", 40, new Vector2(0f, 590f), new Vector2(680f, 60f));
        title.fontStyle = FontStyle.Bold;
        Label(root, "Intro", "所有控件都由引擎绘制：点击、拖动、滚动试试看。<color=#D0342C>红色</color>、<color=#1E7F3C>绿色</color>和<color=#1F5FBF>蓝色</color>的富文本，<i>italic</i> and <b>bold</b>.",
            24, new Vector2(0f, 515f), new Vector2(660f, 70f)).alignment = TextAnchor.UpperLeft;

        BuildButtons(root);
        BuildToggles(root);
        BuildSlider(root);
        BuildDropdownAndInput(root);
        BuildList(root);
        BuildImages(root);
    }

    /// <summary>
    /// Returns the text so the caller can go on to set its style, alignment or colour, or keep it
    /// for a listener to update.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Vector2 position, Vector2 box)
    {
        var label = DefaultControls.CreateText(name, parent, text, size);
        label.rectTransform.anchoredPosition = position;
        label.rectTransform.sizeDelta = box;
        return label;
    }

    private static void Place(Component widget, Vector2 position) => ((RectTransform)widget.transform).anchoredPosition = position;

    private static void BuildButtons(Transform root)
    {
        var button = DefaultControls.CreateButton("Button", root, "点我 Click me", new Vector2(300f, 70f));
        Place(button, new Vector2(-170f, 420f));
        button.colors = button.colors with { highlightedColor = new Color(0.8f, 0.9f, 1f), pressedColor = new Color(0.55f, 0.7f, 0.95f) };
        var counter = Label(root, "ClickCount", "已点击 0 次", 26, new Vector2(170f, 420f), new Vector2(300f, 70f));
        // The listener captures this local, so the count lives as long as the button's listener
        // and starts from 0 with each Build.
        var clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            counter.text = string.Create(CultureInfo.InvariantCulture, $"已点击 {clicks} 次");
        });

        var disabled = DefaultControls.CreateButton("Disabled", root, "不可用 Disabled", new Vector2(300f, 60f));
        Place(disabled, new Vector2(-170f, 340f));
        disabled.interactable = false;
    }

    private static void BuildToggles(Transform root)
    {
        var group = DefaultControls.CreateRect("ToggleGroup", root, new Vector2(300f, 60f)).sceneObject.AddComponent<ToggleGroup>();
        Place(group, new Vector2(170f, 340f));
        var first = DefaultControls.CreateToggle("Portrait", group.transform, "竖屏", new Vector2(140f, 40f));
        Place(first, new Vector2(-75f, 0f));
        var second = DefaultControls.CreateToggle("Landscape", group.transform, "横屏", new Vector2(140f, 40f));
        Place(second, new Vector2(75f, 0f));
        // Switched off before either toggle joins the group, and without raising the change event,
        // so the group does not take in two toggles that are both on.
        second.SetIsOnWithoutNotify(false);
        first.group = group;
        second.group = group;

        var sound = DefaultControls.CreateToggle("Sound", root, "音效 Sound", new Vector2(300f, 40f));
        Place(sound, new Vector2(-170f, 260f));
    }

    private static void BuildSlider(Transform root)
    {
        var slider = DefaultControls.CreateSlider("Slider", root, new Vector2(420f, 40f));
        Place(slider, new Vector2(-100f, 190f));
        // The range is set before the value, because a slider clamps its value to the current
        // range and 60 would not survive a smaller maximum.
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        var label = Label(root, "SliderValue", "音量 60", 26, new Vector2(240f, 190f), new Vector2(200f, 40f));
        // Added before the value is assigned below, so the label follows that first change too;
        // whole numbers keep the shown text equal to the real value.
        slider.onValueChanged.AddListener(v => label.text = string.Create(CultureInfo.InvariantCulture, $"音量 {v:0}"));
        slider.value = 60f;
    }

    private static void BuildDropdownAndInput(Transform root)
    {
        var dropdown = DefaultControls.CreateDropdown("Language", root, new Vector2(300f, 56f), "简体中文", "繁體中文", "English", "한국어", "Bahasa Indonesia");
        Place(dropdown, new Vector2(-170f, 110f));
        var field = DefaultControls.CreateInputField("Name", root, "输入昵称 Nickname", new Vector2(300f, 56f));
        Place(field, new Vector2(170f, 110f));
        // The preset text has 10 characters, so it fits the limit of 16 and leaves room to type.
        field.characterLimit = 16;
        field.text = "玩家 Player1";
    }

    private static void BuildList(Transform root)
    {
        const int rows = 30;
        const float rowHeight = 56f;
        // The content is 30 × 56 = 1680 high in a view of 360, so about six and a half rows show
        // at once and the rest needs scrolling.
        var scroll = DefaultControls.CreateScrollView("List", root, new Vector2(660f, 360f), rows * rowHeight);
        Place(scroll, new Vector2(0f, -130f));
        var content = scroll.content!;
        string[] names = ["牛牛", "炸弹", "五花牛", "四炸", "五小牛", "顺子", "同花", "葫芦"];
        for (var i = 0; i < rows; i++)
        {
            var row = DefaultControls.CreateImage("Row " + i.ToString(CultureInfo.InvariantCulture), content, Vector2.Zero,
                i % 2 == 0 ? Color.white : new Color(0.95f, 0.96f, 0.98f));
            // Anchored along the top edge of the content and stretched to its width, with the
            // pivot in the middle. The centres therefore run down from -28 for row 0 and -84 for
            // row 1 to -1652 for row 29, and a height of 52 in a 56 step leaves a gap of 4.
            row.rectTransform.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -(i + 0.5f) * rowHeight), new Vector2(0f, rowHeight - 4f), new Vector2(0.5f, 0.5f));
            // The eight names repeat, so row index 8 starts again with the first one.
            var text = string.Create(CultureInfo.InvariantCulture, $"第 {i + 1} 行 · Row {i + 1} · {names[i % names.Length]}");
            DefaultControls.CreateStretchedText("Text", row.transform, text, 24, new Vector2(16f, 2f), TextAnchor.MiddleLeft);
        }
    }

    private static void BuildImages(Transform root)
    {
        // The border of 12 on each side matches the corner radius in FrameTexture, so the curves
        // stay inside the unstretched corners; change the two together.
        var frame = Sprite.Create(FrameTexture(), new Vector4(12f, 12f, 12f, 12f));
        var sliced = DefaultControls.CreateImage("Sliced", root, new Vector2(200f, 120f), SlicedColor);
        sliced.sprite = frame;
        sliced.type = Image.Type.Sliced;
        Place(sliced, new Vector2(-230f, -420f));
        Label(sliced.transform, "Caption", "九宫格", 24, Vector2.Zero, new Vector2(180f, 40f)).color = Color.white;

        var fill = DefaultControls.CreateImage("Filled", root, new Vector2(200f, 40f), FillColor);
        fill.type = Image.Type.Filled;
        // The caption below is fixed text, so it has to be edited along with this amount.
        fill.fillAmount = 0.65f;
        Place(fill, new Vector2(0f, -400f));
        Label(root, "FillCaption", "进度 65%", 22, new Vector2(0f, -455f), new Vector2(200f, 40f));

        var raw = DefaultControls.CreateRect("RawImage", root, new Vector2(180f, 120f)).sceneObject.AddComponent<RawImage>();
        raw.texture = Picture.Create(128);
        Place(raw, new Vector2(230f, -420f));

        var faded = DefaultControls.CreateImage("Faded", root, new Vector2(660f, 90f), new Color(0.2f, 0.2f, 0.25f));
        Place(faded, new Vector2(0f, -560f));
        // The group's alpha also applies to the caption parented to this panel, which is why text
        // and background fade together though both colours are opaque.
        faded.sceneObject.AddComponent<CanvasGroup>().alpha = 0.6f;
        Label(faded.transform, "Note", "半透明面板 CanvasGroup alpha 0.6 — 文字也随之变淡", 24, Vector2.Zero, new Vector2(640f, 80f)).color = Color.white;
    }

    /// <summary>A white rounded frame with a darker rim, for nine-slicing.</summary>
    private static Texture2D FrameTexture()
    {
        const int size = 48;
        const float radius = 12f;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32) { name = "GalleryFrame" };
        // Filled row by row at y * size + x. The picture is symmetric, so it looks the same
        // whichever row counts as the top.
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the inner square that starts 12 pixels in
                // from each side: 11.5 at x = 0 and at x = 47, and 0 for x from 12 to 35. With dy
                // it gives a true radius at the corners and a straight distance along the edges.
                var dx = Math.Max(0f, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                var dy = Math.Max(0f, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                // Fades over one pixel at the outline: corner pixel (0, 0) is about 16.3 away and
                // becomes fully clear, the outermost pixel of a straight edge is 11.5 away and
                // gets 0.5, and the next one in is opaque.
                var alpha = Math.Clamp(radius - distance, 0f, 1f);
                // Along a straight edge the rim is three pixels wide, since distances 11.5, 10.5
                // and 9.5 exceed 9 and 8.5 does not.
                var rim = distance > radius - 3f || x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                // Grey levels rather than colours, so the image's tint supplies the hue: white
                // keeps it as it is and 170 darkens it to two thirds.
                var shade = (byte)(rim ? 170 : 255);
                pixels[(y * size) + x] = new Color32(shade, shade, shade, (byte)(alpha * 255));
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
