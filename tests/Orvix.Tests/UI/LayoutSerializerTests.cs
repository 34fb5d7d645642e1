/*
 * Loads UI trees from JSON text and checks both the good path and the error messages. The first
 * test loads one layout under a canvas, reads back its fields and references, then clones the tree
 * with Instantiate and checks that the clone's references lead into the clone. The second feeds in
 * malformed layouts and checks what the exception says and that no scene object is left over.
 * LayoutProbe is the component the layout fills to show how each kind of field arrives.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.Tests.UI;

public sealed class LayoutSerializerTests : UITestBase
{
    /// <summary>
    /// The layout asks for Loud, the member with value 1, so a mode that was never loaded would
    /// stay Quiet and fail the check.
    /// </summary>
    public enum Mode
    {
        Quiet,
        Loud,
    }

    /// <summary>A component with the kinds of fields layouts carry.</summary>
    public sealed class LayoutProbe : Behaviour
    {
        public SceneObject? target;
        public List<Text> labels = [];
        public Vector3 offset;
        public string? note;
        public int count;
        public Mode mode;
        public Color tint;

        /// <summary>
        /// Private, so it is filled only if the loader honours SerializeField. The start value of
        /// -1 tells an untouched field from the loaded 2.5.
        /// </summary>
        [SerializeField]
        private float hidden = -1f;

        public bool awakeSawTarget;

        public float Hidden => hidden;

        /// <summary>
        /// Records what is already filled in when Awake runs. It becomes true only if the
        /// references were resolved first, so a loader that woke components before linking them
        /// would fail the test.
        /// </summary>
        protected override void Awake() => awakeSawTarget = target is not null && labels.Count > 0;
    }

    /// <summary>
    /// Reference paths start below the root, so they say "Panel/..." and not "UpdateTip/...". The
    /// probe sits on the root and points at objects described later in the text, which means its
    /// references can't be resolved by reading straight through. The nested probe class is named
    /// with a plus sign, as reflection names nested types. Colours appear both as hex strings and
    /// as arrays of channels, and one Image has no fields at all.
    /// </summary>
    private const string Prompt = """
        {
          "name": "UpdateTip",
          "components": [
            { "type": "Orvix.UI.RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
            { "type": "Orvix.UI.Image", "fields": { "color": "#102030CC", "raycastTarget": false } },
            { "type": "Orvix.Tests.UI.LayoutSerializerTests+LayoutProbe", "fields": {
                "target": { "ref": "Panel/Button_Now" },
                "labels": [ { "ref": "Panel/Text_UpdateTip" }, { "ref": "Panel/Button_Now/Text" } ],
                "offset": [1, 2, 3], "note": "更新", "count": 7, "mode": "Loud", "tint": [1, 0.5, 0, 1], "hidden": 2.5 } }
          ],
          "children": [
            { "name": "Panel", "components": [ { "type": "Orvix.UI.RectTransform", "fields": { "sizeDelta": [500, 300] } } ],
              "children": [
                { "name": "Text_UpdateTip", "components": [
                    { "type": "Orvix.UI.RectTransform", "fields": { "sizeDelta": [400, 80], "anchoredPosition": [0, 60] } },
                    { "type": "Orvix.UI.Text", "fields": { "text": "发现新版本", "fontSize": 30, "alignment": "MiddleCenter", "font": { "asset": "default" } } } ] },
                { "name": "Button_Now", "active": false, "components": [
                    { "type": "Orvix.UI.RectTransform", "fields": { "sizeDelta": [200, 60], "anchoredPosition": [0, -80] } },
                    { "type": "Orvix.UI.Image" },
                    { "type": "Orvix.UI.Button", "fields": {
                        "targetGraphic": { "ref": "Panel/Button_Now", "component": "Orvix.UI.Image" },
                        "colors": { "normalColor": "#FFFFFF", "highlightedColor": "#EEEEEE", "pressedColor": [0.5, 0.5, 0.5, 1],
                                    "selectedColor": "#EEEEEE", "disabledColor": "#88888880", "colorMultiplier": 1, "fadeDuration": 0.1 } } } ],
                  "children": [
                    { "name": "Text", "components": [ { "type": "Orvix.UI.RectTransform" }, { "type": "Orvix.UI.Text", "fields": { "text": "立即更新" } } ] } ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void Loads_a_tree_with_fields_and_references_then_instantiate_remaps_them()
    {
        var canvas = CreateCanvas();
        var root = LayoutSerializer.Load(Prompt, "GameUpgrade/UpdateTip", canvas.transform);

        Assert.Equal("UpdateTip", root.name);
        var rect = (RectTransform)root.transform;
        // The root's anchors span its parent and its sizeDelta is zero, so its size is that of the
        // canvas.
        Assert.Equal(new Vector2(720f, 1280f), rect.rect.size);
        // The button is loaded inactive, yet Find and the probe's reference must still reach it.
        var button = root.transform.Find("Panel/Button_Now")!.sceneObject;
        Assert.False(button.activeSelf);
        var label = root.transform.Find("Panel/Text_UpdateTip")!.sceneObject.GetComponent<Text>()!;
        Assert.Equal(("发现新版本", 30, TextAnchor.MiddleCenter), (label.text, label.fontSize, label.alignment));
        // This reference names a component, which picks the Image on an object that also carries a
        // Button.
        Assert.Same(button.GetComponent<Image>(), button.GetComponent<Button>()!.targetGraphic);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.GetComponent<Button>()!.colors.pressedColor);
        Assert.False(root.GetComponent<Image>()!.raycastTarget);

        var probe = root.GetComponent<LayoutProbe>()!;
        Assert.True(probe.awakeSawTarget);
        Assert.Same(button, probe.target);
        Assert.Equal((new Vector3(1f, 2f, 3f), "更新", 7, Mode.Loud, 2.5f), (probe.offset, probe.note, probe.count, probe.mode, probe.Hidden));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), probe.tint);

        // Keeping the local placement instead of the world one lets the stretched copy fill the
        // canvas, as the last assert of this test checks.
        var copy = EngineObject.Instantiate(root, canvas.transform, worldPositionStays: false);
        var copyProbe = copy.GetComponent<LayoutProbe>()!;
        var copyButton = copy.transform.Find("Panel/Button_Now")!.sceneObject;
        // A reference to an object inside the copied tree must point at its counterpart in the
        // copy, not back at the source.
        Assert.Same(copyButton, copyProbe.target);
        Assert.NotSame(button, copyProbe.target);
        Assert.Equal(2, copyProbe.labels.Count);
        Assert.All(copyProbe.labels, l => Assert.True(l.transform.IsChildOf(copy.transform)));
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.GetComponent<Button>()!.targetGraphic);
        Assert.Equal(2.5f, copyProbe.Hidden);
        // The order of the list survives loading and copying: index 1 is the button's text, the
        // second entry in the layout.
        Assert.Equal("立即更新", copyProbe.labels[1].text);
        Assert.Equal(new Vector2(720f, 1280f), ((RectTransform)copy.transform).rect.size);
    }

    /// <summary>
    /// Each row holds a layout, the place the message must name and the problem it must state.
    /// Places are paths below the root: a fault in child B reads 'B:Orvix.UI.Image', while one on
    /// the root has nothing before the colon. The last row breaks off in the middle of the object
    /// to give invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "components": [{"type": "No.Such.Type"}]}""", "at the root", "unknown component type 'No.Such.Type'")]
    [InlineData("""{"name": "A", "children": [{"name": "B", "components": [{"type": "Orvix.UI.Image", "fields": {"colour": "#fff"}}]}]}""", "'B:Orvix.UI.Image'", "unknown field 'colour' on Orvix.UI.Image")]
    [InlineData("""{"name": "A", "children": [{"name": "B", "components": [{"type": "Orvix.UI.Text", "fields": {"fontSize": "big"}}]}]}""", "'B:Orvix.UI.Text.fontSize'", "expected a number, found the string \"big\"")]
    [InlineData("""{"name": "A", "components": [{"type": "Orvix.UI.Text", "fields": {"alignment": "Middle"}}]}""", ":Orvix.UI.Text.alignment'", "expected one of UpperLeft")]
    [InlineData("""{"name": "A", "components": [{"type": "Orvix.UI.Button", "fields": {"targetGraphic": {"ref": "Missing"}}}]}""", "Orvix.UI.Button.targetGraphic'", "no object at 'Missing'")]
    [InlineData("""{"name": "A", "components": [{"type": "Orvix.UI.Image", "fields": {"sprite": {"asset": "images/none"}}}]}""", "Orvix.UI.Image.sprite'", "no Sprite asset at 'images/none'")]
    [InlineData("""{"name": "A", "components": [{"type": "Orvix.UI.Image", "fields": {"color": [1, 2]}}]}""", "Orvix.UI.Image.color'", "expected a colour")]
    [InlineData("""{"name": "A", "extra": 1}""", "at the root", "unknown scene object key \"extra\"")]
    [InlineData("""{"name": "A", """, "at the root", "not valid JSON")]
    public void Bad_layouts_name_the_file_and_the_place(string json, string where, string problem)
    {
        var before = CountRoots();
        // No parent is passed, so a half-built tree left behind by the failed load would be a root
        // of the scene and raise the count compared below.
        var error = Assert.Throws<LayoutException>(() => LayoutSerializer.Load(json, "ui/broken.json"));

        Assert.StartsWith("Layout 'ui/broken.json', ", error.Message, StringComparison.Ordinal);
        Assert.Contains(where, error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, CountRoots());
    }

    /// <summary>
    /// Objects already destroyed but still listed by the scene are skipped, so a tree that was
    /// built and then torn down does not count as left over.
    /// </summary>
    private static int CountRoots() => SceneManager.GetActiveScene().GetRootSceneObjects().Count(o => !o.IsDestroyed);
}
