/*
 * Builds the two widgets with a scrolling area: a plain scroll view, and a dropdown whose list is
 * itself a scroll view. Each method creates nodes from the root inwards with the shared helpers,
 * places them by anchors, then hands them to the component that drives them. CreateDropdown lays
 * out its own viewport and content rather than calling CreateScrollView, so a layout change in one
 * does not reach the other.
 */
using System.Numerics;

namespace Orvix.UI;

public static partial class DefaultControls
{
    /// <summary>A scroll view: the root scrolls, the "Viewport" clips, the "Content" (top-anchored) holds the rows.</summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2 size, float contentHeight)
    {
        var root = CreateImage(name, parent, size, PanelColor);
        var scroll = root.sceneObject.AddComponent<ScrollRect>();
        var viewport = CreateRect("Viewport", root.transform, Vector2.Zero);
        viewport.Stretch();
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport, Vector2.Zero);
        // Anchors and pivot lie on the viewport's top edge, so the content takes the viewport's
        // width and a greater height extends it downwards.
        content.SetPlacement(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, contentHeight), new Vector2(0.5f, 1f));
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    /// <summary>
    /// A dropdown with its caption and an inactive "Template": a scroll view whose content holds the one "Item" row
    /// (toggle with "Item Background", "Item Checkmark" and "Item Label") that opening copies for each option.
    /// </summary>
    public static Dropdown CreateDropdown(string name, Transform? parent, Vector2 size, params string[] options)
    {
        var root = CreateImage(name, parent, size, ControlColor);
        var dropdown = root.sceneObject.AddComponent<Dropdown>();
        var caption = CreateStretchedText("Label", root.transform, string.Empty, 24, new Vector2(12f, 4f), TextAnchor.MiddleLeft);
        var arrow = CreateText("Arrow", root.transform, "▼", 20);
        arrow.rectTransform.SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(30f, 30f), new Vector2(0.5f, 0.5f));

        var rowHeight = size.Y;
        // The list shows one to five rows: with 40 high rows, no options give 40, three give 120
        // and eight give 200, the rest being reached by scrolling.
        var listHeight = rowHeight * Math.Min(Math.Max(options.Length, 1), 5);
        var template = CreateImage("Template", root.transform, Vector2.Zero, Color.white);
        // Anchored to the dropdown's bottom edge with its pivot on top, the list hangs below the
        // control, overlapping it by 2 units.
        template.rectTransform.SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 2f), new Vector2(0f, listHeight), new Vector2(0.5f, 1f));
        var scroll = template.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var viewport = CreateRect("Viewport", template.transform, Vector2.Zero);
        viewport.Stretch();
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = CreateRect("Content", viewport, Vector2.Zero);
        content.SetPlacement(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, new Vector2(0f, rowHeight), new Vector2(0.5f, 1f));
        scroll.viewport = viewport;
        scroll.content = content;

        var item = CreateRect("Item", content, Vector2.Zero);
        // The pivot is the row's centre, so half a height down puts its top on the content's top:
        // a 40 high row is centred at -20.
        item.SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -rowHeight * 0.5f), new Vector2(0f, rowHeight), new Vector2(0.5f, 0.5f));
        var toggle = item.sceneObject.AddComponent<Toggle>();
        var itemBackground = CreateImage("Item Background", item, Vector2.Zero, Color.white);
        itemBackground.rectTransform.Stretch();
        var check = CreateImage("Item Checkmark", item, new Vector2(16f, 16f), new Color(0.2f, 0.5f, 0.9f));
        check.rectTransform.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(16f, 16f), new Vector2(0.5f, 0.5f));
        check.raycastTarget = false;
        var itemLabel = CreateStretchedText("Item Label", item, "Option", 24, new Vector2(20f, 2f), TextAnchor.MiddleLeft);
        // The margins inset the label by 20 on both sides; moving it 20 right makes that 40 and 0,
        // clear of the checkmark, which covers 12 to 28.
        itemLabel.rectTransform.anchoredPosition = new Vector2(20f, 0f);
        toggle.targetGraphic = itemBackground;
        toggle.graphic = check;
        template.sceneObject.SetActive(false);

        dropdown.template = template.rectTransform;
        dropdown.captionText = caption;
        dropdown.itemText = itemLabel;
        dropdown.AddOptions(options);
        return dropdown;
    }
}
