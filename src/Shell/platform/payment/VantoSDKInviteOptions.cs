namespace VantoSDK;

/// <summary>One invitation: its title and message.</summary>
public class VantoSDKInviteOptions
{
    public VantoSDKInviteOptions(string title, string msg)
    {
        Title = title;
        Message = msg;
    }

    public string? Title { get; set; }

    public string? Message { get; set; }

    /// <summary>"Title" then "Message" (the invitation itself sends the two strings apart).</summary>
    public string ToJson() => JsonTexts.Object(("Title", Title), ("Message", Message));
}
