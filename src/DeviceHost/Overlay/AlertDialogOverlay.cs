using System.Numerics;
using Orvix.Device;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// A native alert dialog drawn over the game: title, message and one or two buttons. A press closes the dialog and
/// tells the button's listener on the UI thread, with the dialog and the button index as Android passes them
/// (-1 for the positive button, -2 for the negative one). The back button cancels it: it closes and no listener
/// is told, as a cancelable Android dialog without a cancel listener does.
/// </summary>
public static class AlertDialogOverlay
{
    public const string ObjectName = "AlertDialog";
    public static readonly Vector2 Size = new(600f, 380f);

    /// <summary>Shows a dialog; buttons stand left to right in the order given.</summary>
    public static SceneObject Show(string title, string content, IReadOnlyList<(string Caption, JavaProxy? Listener, int Which)> buttons)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        DialogHandle? dialog = null;
        var shade = OverlayLayer.Modal(ObjectName, () => dialog?.Close());
        var panel = DefaultControls.CreateImage("Panel", shade.transform, Size, new Color(0.98f, 0.98f, 0.98f, 1f));
        dialog = new DialogHandle(shade.sceneObject);

        var titleLabel = DefaultControls.CreateText("Title", panel.transform, title ?? string.Empty, 34);
        titleLabel.fontStyle = FontStyle.Bold;
        Place(titleLabel.rectTransform, new Vector2(0f, 135f), new Vector2(Size.X - 60f, 60f));

        var message = DefaultControls.CreateText("Content", panel.transform, content ?? string.Empty, 28);
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        Place(message.rectTransform, new Vector2(0f, 20f), new Vector2(Size.X - 60f, 160f));

        var width = (Size.X - 60f - ((buttons.Count - 1) * 20f)) / Math.Max(1, buttons.Count);
        for (var i = 0; i < buttons.Count; i++)
        {
            var (caption, listener, which) = buttons[i];
            var button = DefaultControls.CreateButton("Button" + which.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.transform, caption ?? string.Empty, new Vector2(width, 80f));
            var x = -((Size.X - 60f) / 2f) + (width / 2f) + (i * (width + 20f));
            Place((RectTransform)button.transform, new Vector2(x, -130f), new Vector2(width, 80f));
            button.onClick.AddListener(() => Press(dialog, listener, which));
        }

        return shade.sceneObject;
    }

    /// <summary>Presses the button of index <paramref name="which"/> of the open dialog, as a finger would.</summary>
    public static bool PressButton(int which)
    {
        var root = OverlayLayer.Root.Find(ObjectName)?.Find("Panel")?.Find("Button" + which.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (root?.sceneObject.GetComponent<Button>() is not { } button)
        {
            return false;
        }

        button.onClick.Invoke();
        return true;
    }

    private static void Press(DialogHandle dialog, JavaProxy? listener, int which)
    {
        if (!dialog.Close())
        {
            return;
        }

        if (listener is not null)
        {
            AndroidUiThread.Post(() => listener.Invoke("onClick", [dialog.Reference, which]));
        }
    }

    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
    }

    /// <summary>The dialog as the listener sees it: a Java object reference; a second press of a closing dialog does nothing.</summary>
    private sealed class DialogHandle(SceneObject root)
    {
        private int closed;

        public JavaObject Reference { get; } = new(AlertDialogObject.JavaName);

        public bool Close()
        {
            if (Interlocked.Exchange(ref closed, 1) != 0)
            {
                return false;
            }

            EngineObject.Destroy(root);
            return true;
        }
    }
}
