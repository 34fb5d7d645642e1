namespace Orvix.DeviceHost;

/// <summary>Facebook's analytics: every custom event is recorded in the events file.</summary>
public sealed class FacebookEvents
{
    public const string FeatureName = "VantoSDKEventTypeFacebook";

    public void logEvent(string eventName, string eventParams) =>
        DeviceEvents.Append("facebook-analytics", eventName ?? string.Empty, ("params", DeviceEvents.Parsed(eventParams)));
}
