namespace VantoSDK;

/// <summary>One share: a picture on the device and a link.</summary>
public class VantoSDKShareOptions
{
    public VantoSDKShareOptions(string path, string url)
    {
        imagePath = path;
        link = url;
    }

    public string? imagePath { get; set; }

    public string? link { get; set; }

    /// <summary>"image_path" then "link".</summary>
    public string ToJson() => JsonTexts.Object(("image_path", imagePath), ("link", link));
}
