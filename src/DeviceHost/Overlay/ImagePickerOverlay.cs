/*
 * Builds a modal photo grid on the overlay layer and hands the tapped picture's path to the
 * caller's callback. Show loads each picture into a texture of its own and collects these in one
 * list, which the back, cancel and photo handlers share. All three end in Close, which destroys
 * the window and those textures; only a photo tap goes on to call the callback.
 */
using System.Numerics;
using Orvix.Assets;
using Orvix.UI;

namespace Orvix.DeviceHost.Overlay;

/// <summary>
/// The photo picker: the library's images as a grid of thumbnails over the game. A tap picks one and closes the
/// picker; "Cancel" or the back button closes it and nothing is delivered, as the phone's picker does.
/// </summary>
public static class ImagePickerOverlay
{
    public const string ObjectName = "ImagePicker";
    private const int Columns = 3;
    private const float Cell = 200f;
    /// <summary>
    /// Twelve pictures fill four rows, the last centred at -270; a fifth would land at -470, on the
    /// Cancel button at -440.
    /// </summary>
    private const int MaxShown = 12;

    public static SceneObject Show(IReadOnlyList<string> images, Action<string> picked)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(picked);
        var textures = new List<Texture2D>();
        SceneObject? root = null;
        // The handler needs the window that Modal is still creating, so it captures root, which is
        // set on the next line before a key press can run it.
        var shade = OverlayLayer.Modal(ObjectName, () => Close(root!, textures));
        root = shade.sceneObject;
        var panel = DefaultControls.CreateImage("Panel", shade.transform, new Vector2(680f, 1000f), new Color(0.97f, 0.97f, 0.97f, 1f));
        var title = DefaultControls.CreateText("Title", panel.transform, images.Count == 0 ? "Photos — the library is empty" : "Photos", 32);
        title.rectTransform.anchoredPosition = new Vector2(0f, 450f);
        title.rectTransform.sizeDelta = new Vector2(640f, 60f);
        if (images.Count == 0)
        {
            // On the desktop the library is a folder: say which, and how to name another.
            var hint = DefaultControls.CreateText("Hint", panel.transform,
                "Put PNG or JPEG pictures in\n" + DesktopDevice.PhotoLibrary + "\nor name another folder as \"photoLibrary\"\nin the file given to --settings.", 24);
            hint.horizontalOverflow = HorizontalWrapMode.Wrap;
            hint.color = new Color(0.35f, 0.35f, 0.35f, 1f);
            hint.rectTransform.anchoredPosition = new Vector2(0f, 330f);
            hint.rectTransform.sizeDelta = new Vector2(620f, 160f);
        }

        // The limit counts list entries, not loaded pictures: one that fails to load leaves its
        // cell empty and no later picture takes its place.
        for (var i = 0; i < Math.Min(images.Count, MaxShown); i++)
        {
            var path = images[i];
            var texture = new Texture2D(2, 2) { name = Path.GetFileName(path) };
            if (!LoadInto(texture, path))
            {
                // A failed texture never enters the list, so Close would not destroy it.
                EngineObject.Destroy(texture);
                continue;
            }

            textures.Add(texture);
            var thumb = DefaultControls.CreateRect("Photo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.transform, new Vector2(Cell - 16f, Cell - 16f));
            // Columns stand at -200, 0 and 200, and rows go down from 330 by 200: index 4 is at
            // (0, 130).
            thumb.anchoredPosition = new Vector2(((i % Columns) - 1) * Cell, 330f - ((i / Columns) * Cell));
            var raw = thumb.sceneObject.AddComponent<RawImage>();
            raw.texture = texture;
            // Must follow the load, as the crop depends on the loaded picture's size.
            raw.uvRect = SquareCrop(texture.width, texture.height);
            var button = thumb.sceneObject.AddComponent<Button>();
            button.onClick.AddListener(() =>
            {
                // The picker closes first, so the callback runs after its textures have been given
                // up; it gets the path, not the texture.
                Close(shade.sceneObject, textures);
                picked(path);
            });
        }

        var cancel = DefaultControls.CreateButton("Cancel", panel.transform, "Cancel", new Vector2(300f, 80f));
        ((RectTransform)cancel.transform).anchoredPosition = new Vector2(0f, -440f);
        cancel.onClick.AddListener(() => Close(shade.sceneObject, textures));
        return shade.sceneObject;
    }

    /// <summary>The middle square of a picture, as a phone's gallery shows a photo of any shape in a square cell.</summary>
    internal static Rect SquareCrop(int width, int height)
    {
        // A square picture needs no crop, and a size of zero or less would break the division
        // below.
        if (width <= 0 || height <= 0 || width == height)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }

        // The shorter side is shown whole and the longer one is trimmed equally at both ends, in
        // fractions of the texture: 400 by 200 gives x 0.25 and width 0.5.
        return width > height
            ? new Rect((1f - ((float)height / width)) / 2f, 0f, (float)height / width, 1f)
            : new Rect(0f, (1f - ((float)width / height)) / 2f, 1f, (float)width / height);
    }

    private static bool LoadInto(Texture2D texture, string path)
    {
        try
        {
            // A false result from decoding and a file that fails with an IOException end alike:
            // the caller skips that picture and the rest still show.
            return texture.LoadImage(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Close(SceneObject root, List<Texture2D> textures)
    {
        EngineObject.Destroy(root);
        textures.ForEach(t => EngineObject.Destroy(t));
        // Emptying the shared list leaves a repeated close no texture to destroy again.
        textures.Clear();
    }
}
