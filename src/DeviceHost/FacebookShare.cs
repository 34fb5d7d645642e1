using System.Text.Json;
using System.Text.Json.Nodes;
using Orvix.Device;
using Orvix.DeviceHost.Overlay;

namespace Orvix.DeviceHost;

/// <summary>
/// Facebook sharing and invitations. The player posts or cancels on a sheet (or the settings decide); a share's
/// outcome goes to the share callback from the share thread: 0 posted (with the post id), 1 cancelled, -1 failed,
/// also for a request that cannot be read. An invitation has no callback of its own; its outcome is only recorded.
/// </summary>
public sealed class FacebookShare
{
    public const string FeatureName = "VantoSDKShareFacebook";
    public const string ShareSheet = "ShareSheet";
    public const string InviteSheet = "InviteSheet";
    public const int Posted = 0;
    public const int Cancelled = 1;
    public const int Failed = -1;

    private readonly object gate = new();
    private JavaProxy? callback;
    private int posts;

    public SdkThread Thread { get; } = SdkThread.Named("Facebook share thread");

    public void setCallback(JavaProxy shareCallback)
    {
        ArgumentNullException.ThrowIfNull(shareCallback);
        lock (gate)
        {
            callback = shareCallback;
        }
    }

    /// <summary>Shares the picture and link of the JSON request {"image_path", "link"}.</summary>
    public void share(string request)
    {
        string? image;
        string? link;
        try
        {
            var json = JsonNode.Parse(request ?? string.Empty) as JsonObject ?? throw new FormatException("it is not a JSON object");
            image = Text(json, "image_path");
            link = Text(json, "link");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            DeviceEvents.Append("facebook", "shareRefused", ("request", request), ("error", ex.Message));
            Answer(Failed, Error("the share request cannot be read: " + ex.Message));
            return;
        }

        if (string.IsNullOrEmpty(link) && string.IsNullOrEmpty(image))
        {
            Answer(Failed, Error("nothing to share: neither \"image_path\" nor \"link\" is set"));
            return;
        }

        Decide(DesktopDevice.Settings.Share, ShareSheet, "Share on Facebook", $"{link}\n{image}", answer => Shared(answer, image, link));
    }

    public void invite(string title, string message) =>
        Decide(DesktopDevice.Settings.Invite, InviteSheet, "Invite friends", $"{title}\n{message}", answer =>
            DeviceEvents.Append("facebook", answer == ServiceAnswer.Success ? "invite" : "invite-" + answer, ("title", title), ("message", message)));

    private static void Decide(string scripted, string sheet, string title, string message, Action<string> decided)
    {
        if (scripted != ServiceAnswer.Ask)
        {
            decided(scripted);
            return;
        }

        DesktopDevice.RunOnMain(() =>
        {
            var cancel = new SheetChoice("Cancel", "Cancel", string.Empty, () => decided(ServiceAnswer.Cancel));
            SheetOverlay.Show(sheet, title, message,
            [
                new SheetChoice("Post", "Post", "as the signed-in Facebook account", () => decided(ServiceAnswer.Success)),
                new SheetChoice("Offline", "Post without a connection", "the post fails", () => decided(ServiceAnswer.Fail)),
                cancel,
            ], cancel);
        });
    }

    private void Shared(string answer, string? image, string? link)
    {
        switch (answer)
        {
            case ServiceAnswer.Success:
                var id = "post-" + Interlocked.Increment(ref posts).ToString(System.Globalization.CultureInfo.InvariantCulture);
                DeviceEvents.Append("facebook", "share", ("image_path", image), ("link", link), ("post_id", id));
                Answer(Posted, new JsonObject { ["post_id"] = id }.ToJsonString());
                break;
            case ServiceAnswer.Cancel:
                DeviceEvents.Append("facebook", "shareCancelled", ("link", link));
                Answer(Cancelled, Error("the player cancelled the share"));
                break;
            default:
                DeviceEvents.Append("facebook", "shareFailed", ("link", link));
                Answer(Failed, Error("the post could not be sent"));
                break;
        }
    }

    private void Answer(int code, string data)
    {
        JavaProxy? target;
        lock (gate)
        {
            target = callback;
        }

        if (target is null)
        {
            Log.Warning("Facebook share: a share ended with no callback set; nobody hears it");
            return;
        }

        Thread.Post(() => target.Invoke("shareCallback", [code, data]));
    }

    private static string? Text(JsonObject json, string key) => json[key] switch
    {
        null => null,
        JsonValue value when value.TryGetValue<string>(out var text) => text,
        _ => throw new FormatException($"\"{key}\" is not a string"),
    };

    private static string Error(string text) => new JsonObject { ["error"] = text }.ToJsonString();
}
