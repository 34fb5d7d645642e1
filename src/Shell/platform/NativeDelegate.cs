namespace Runtime;

/// <summary>The callback shapes of the native services.</summary>
public static class NativeDelegate
{
    /// <summary>A dialog button was pressed.</summary>
    public delegate void AlertDialogOKCallback();

    /// <summary>An image was picked: the text the photo library gave (base64 of the image file) and its size.</summary>
    public delegate void PickImageCallback(string path, int width, int height);

    /// <summary>Saving an image ended with this result code.</summary>
    public delegate void SaveImageCallback(int resultCode);
}
