using System.Collections;
using System.Globalization;
using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>Saves the screen area of a UI element as a JPEG file, for sharing a result or a table.</summary>
public static class ScreenShotUtil
{
    public const int JpegQuality = 75;

    /// <summary>
    /// Frame task: once the frame has been drawn, saves the screen pixels under <paramref name="rect"/> as a JPEG at
    /// <paramref name="savePath"/> and ends when the file exists. An existing file is replaced only once the new
    /// one is complete. The part of the area beyond the screen is left out; an area of no pixels, or one the file
    /// cannot be written for, ends the task with an error that names it.
    /// </summary>
    public static IEnumerator ScreenCaptureByUI(RectTransform rect, string savePath)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        yield return Wait.EndOfFrame;

        var canvas = rect.GetComponentInParent<Canvas>()
            ?? throw new InvalidOperationException($"ScreenCaptureByUI: '{rect.sceneObject.name}' is not on a canvas.");
        var f = canvas.scaleFactor;
        var r = RectTransformUtility.PixelAdjustRect(rect, canvas);
        var camera = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;

        // The area's corner is measured from the screen's bottom edge, y up, as a phone's screen reads pixels; the
        // engine's screen starts at the top, so the rows are turned over before reading.
        var p = RectTransformUtility.WorldToScreenPoint(camera, rect.position);
        var pUp = new System.Numerics.Vector2(p.X, Screen.height - p.Y);
        var x = (int)(pUp.X + (f * r.x));
        var y = (int)(pUp.Y + (f * r.y));
        var w = (int)(f * r.width);
        var h = (int)(f * r.height);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ScreenCaptureByUI, factor:{0}, x:{1}, y:{2}, w:{3}, h:{4}", f, x, y, w, h));

        var top = Screen.height - y - h;
        var left = Math.Max(0, x);
        var right = Math.Min(Screen.width, x + w);
        var upper = Math.Max(0, top);
        var lower = Math.Min(Screen.height, top + h);
        if (w <= 0 || h <= 0 || right <= left || lower <= upper)
        {
            throw new ArgumentException($"ScreenCaptureByUI: the area of '{rect.sceneObject.name}' ({x}, {y}, {w} x {h}) holds no screen pixels; nothing was saved to {savePath}.");
        }

        if (right - left != w || lower - upper != h)
        {
            Log.Warning($"ScreenCaptureByUI: the area of '{rect.sceneObject.name}' reaches past the screen; its visible {right - left} x {lower - upper} pixels are saved.");
        }

        var shot = new Texture2D(right - left, lower - upper, TextureFormat.RGB24, false);
        byte[] jpeg;
        try
        {
            shot.ReadPixels(new Rect(left, upper, right - left, lower - upper), 0, 0);
            shot.Apply();
            jpeg = shot.EncodeToJPG(JpegQuality);
        }
        finally
        {
            EngineObject.DestroyImmediate(shot);
        }

        Save(jpeg, savePath);
        while (!File.Exists(savePath))
        {
            yield return null;
        }
    }

    // Written beside the target and moved over it, so a failed write leaves the old file as it was.
    private static void Save(byte[] jpeg, string savePath)
    {
        var full = Path.GetFullPath(savePath);
        var temp = full + ".part";
        try
        {
            File.WriteAllBytes(temp, jpeg);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"ScreenCaptureByUI: cannot write {savePath}: {ex.Message}", ex);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ScreenCaptureByUI: cannot remove {path}: {ex.Message}");
        }
    }
}
