using System.Globalization;
using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>
/// The photo library feature: picking an image out of the library folder through a picker drawn over the game, and
/// saving an image into that folder. Answers go to the callback proxy on the UI thread.
/// </summary>
public sealed class VantoSDKSelectImage
{
    public const string FeatureName = "VantoSDKSelectImage";
    public const int SaveOk = 0;
    public const int SaveFailed = -1;

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Opens the picker; a picked image arrives as onGetImage(base64 of the file, width, height).</summary>
    public void select(string quality, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!int.TryParse(quality, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q) || q is < 0 or > 100)
        {
            Log.Warning("VantoSDKSelectImage: quality \"" + quality + "\" is not 0 to 100; the original file is returned");
        }

        DesktopDevice.RunOnMain(() => Overlay.ImagePickerOverlay.Show(Images(), path => Deliver(path, callback)));
    }

    /// <summary>Writes the base64 PNG or JPEG into the library; onSaveImageCallback gets 0, or -1 when the data is no image.</summary>
    public void saveImage(string base64, string name, JavaProxy callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int code;
        try
        {
            var bytes = Convert.FromBase64String(base64 ?? string.Empty);
            if (!Orvix.Assets.ImageHeader.TryRead(bytes, out var width, out var height))
            {
                throw new FormatException("not a PNG or JPEG image");
            }

            var extension = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : ".png";
            Directory.CreateDirectory(DesktopDevice.PhotoLibrary);
            var path = Path.Combine(DesktopDevice.PhotoLibrary, SafeName(name) + extension);
            File.WriteAllBytes(path, bytes);
            Log.Info($"Saved a {width}x{height} image to the photo library: {path}");
            code = SaveOk;
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("VantoSDKSelectImage: the image was not saved: " + ex.Message);
            code = SaveFailed;
        }

        AndroidUiThread.Post(() => callback.Invoke("onSaveImageCallback", [code]));
    }

    /// <summary>The library's images, newest first.</summary>
    public static IReadOnlyList<string> Images()
    {
        var folder = DesktopDevice.PhotoLibrary;
        if (!Directory.Exists(folder))
        {
            return [];
        }

        return [.. Directory.EnumerateFiles(folder)
            .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant(), StringComparer.Ordinal))
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .ThenBy(f => f, StringComparer.Ordinal)];
    }

    private static void Deliver(string path, JavaProxy callback)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException ex)
        {
            Log.Warning("VantoSDKSelectImage: cannot read " + path + ": " + ex.Message);
            return;
        }

        var (width, height) = Orvix.Assets.ImageHeader.TryRead(bytes, out var w, out var h) ? (w, h) : (0, 0);
        var text = Convert.ToBase64String(bytes);
        AndroidUiThread.Post(() => callback.Invoke("onGetImage", [text, width, height]));
    }

    /// <summary>A file name inside the library, whatever the caller asked for: no folders, no dots at the start.</summary>
    private static string SafeName(string? name)
    {
        var stem = Path.GetFileNameWithoutExtension(Path.GetFileName(name ?? string.Empty)).TrimStart('.');
        foreach (var bad in Path.GetInvalidFileNameChars())
        {
            stem = stem.Replace(bad, '_');
        }

        return stem.Length != 0 ? stem : "IMG_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
    }
}
