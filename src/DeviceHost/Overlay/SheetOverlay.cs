using System.Numerics;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// A system sheet over the game, drawn as the alert dialog is: dimmed screen, a panel at the bottom with a title, a
/// message and one full-width button per choice. The player's choice closes it once; the back button (Escape)
/// takes the sheet's cancelling choice, as Android's back key dismisses a system sheet.
/// </summary>
public static class SheetOverlay
{
    public const float Width = 720f;
    private const float ButtonHeight = 96f;
    private const float Gap = 16f;

    /// <summary>Shows the sheet named <paramref name="name"/>; <paramref name="cancel"/> is the choice Escape takes.</summary>
    public static SceneObject Show(string name, string title, string message, IReadOnlyList<SheetChoice> choices, SheetChoice cancel)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(choices);
        ArgumentNullException.ThrowIfNull(cancel);
        message ??= string.Empty;
        OpenSheet? open = null;
        var shade = OverlayLayer.Modal(name, () => open?.Choose(cancel));
        var panel = DefaultControls.CreateImage("Panel", shade.transform, new Vector2(Width, 0f), new Color(0.98f, 0.98f, 0.98f, 1f));
        open = new OpenSheet(shade.sceneObject);

        // The message is laid out before the panel is sized: an order id or a link is one long word that wraps
        // onto lines of its own, and a panel sized by the message's line breaks alone would cut those lines off.
        Text? messageLabel = null;
        var messageHeight = 0f;
        if (message.Length > 0)
        {
            messageLabel = DefaultControls.CreateText("Message", panel.transform, message, 26, TextAnchor.UpperLeft);
            messageLabel.horizontalOverflow = HorizontalWrapMode.Wrap;
            messageLabel.color = new Color(0.35f, 0.35f, 0.35f, 1f);
            Place(messageLabel.rectTransform, 0f, 0f);
            messageHeight = MathF.Ceiling(messageLabel.preferredHeight) + 8f;
        }

        var height = 40f + 64f + (messageHeight == 0 ? 0 : messageHeight + Gap) + (choices.Count * (ButtonHeight + Gap)) + 24f;
        panel.rectTransform.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Width, height), new Vector2(0.5f, 0f));

        var y = height - 40f;
        var titleLabel = DefaultControls.CreateText("Title", panel.transform, title ?? string.Empty, 34, TextAnchor.MiddleLeft);
        titleLabel.fontStyle = FontStyle.Bold;
        Place(titleLabel.rectTransform, y, 64f);
        y -= 64f + Gap;

        if (messageLabel is not null)
        {
            Place(messageLabel.rectTransform, y, messageHeight);
            y -= messageHeight + Gap;
        }

        foreach (var choice in choices)
        {
            var button = DefaultControls.CreateButton(choice.Name, panel.transform, string.Empty, new Vector2(Width - 60f, ButtonHeight));
            Place((RectTransform)button.transform, y, ButtonHeight);
            var label = button.transform.Find("Text")!.sceneObject.GetComponent<Text>()!;
            label.text = choice.Detail.Length == 0 ? choice.Caption : choice.Caption + "\n<size=20>" + choice.Detail + "</size>";
            label.fontSize = 28;
            if (ReferenceEquals(choice, cancel))
            {
                button.sceneObject.GetComponent<Image>()!.color = new Color(0.85f, 0.85f, 0.85f, 1f);
            }

            button.onClick.AddListener(() => open.Choose(choice));
            y -= ButtonHeight + Gap;
        }

        return shade.sceneObject;
    }

    /// <summary>The button named <paramref name="choice"/> of the open sheet <paramref name="name"/>, for finding where to tap.</summary>
    public static RectTransform? Find(string name, string choice) =>
        OverlayLayer.Root.Find(name)?.Find("Panel")?.Find(choice) as RectTransform;

    public static bool IsOpen(string name) => OverlayLayer.Root.Find(name) is { } sheet && !sheet.sceneObject.IsDestroyPending;

    private static void Place(RectTransform rect, float top, float height) =>
        rect.SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, top), new Vector2(Width - 60f, height), new Vector2(0.5f, 1f));

    /// <summary>One open sheet: chosen at most once, by a button or by the back key while it is the topmost window.</summary>
    private sealed class OpenSheet(SceneObject root)
    {
        private bool closed;

        public void Choose(SheetChoice choice)
        {
            if (closed)
            {
                return;
            }

            closed = true;
            EngineObject.Destroy(root);
            choice.Chosen();
        }
    }
}
