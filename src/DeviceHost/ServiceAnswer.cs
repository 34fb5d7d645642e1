namespace Orvix.DeviceHost;

/// <summary>
/// How a service answers without a person: "ask" shows the sheet and waits for the player; "success", "cancel" and
/// "fail" answer at once, as if the player had chosen so (a sign-in's success names the account instead).
/// </summary>
public static class ServiceAnswer
{
    public const string Ask = "ask";
    public const string Success = "success";
    public const string Cancel = "cancel";
    public const string Fail = "fail";

    public static readonly string[] All = [Ask, Success, Cancel, Fail];

    public static bool IsKnown(string? answer) => answer is not null && All.Contains(answer, StringComparer.Ordinal);
}
