using System.Collections.Concurrent;
using Orvix.Device;

namespace Orvix.DeviceHost;

/// <summary>
/// The desktop phone's runtime permissions, answered from the settings' "permissions" map (Android permission name
/// to one of <see cref="Answers"/>). A permission the map leaves out is held, as a desktop asks nothing. Prompts
/// answer on the phone's UI thread; a granted prompt leaves the permission held, "don't ask again" refuses every
/// later request without a prompt; "ask" puts the prompt to the player on a sheet over the game.
/// </summary>
public sealed class DesktopPermissions : IPermissionHost
{
    /// <summary>"granted": held from the start; "allow": not held, the prompt grants it; "deny": not held, the prompt
    /// refuses (and asks again next time); "denyAlways": not held, refused with "don't ask again"; "ask": not held,
    /// the player allows (then it is held) or denies (asked again next time) on the permission sheet.</summary>
    public static readonly IReadOnlyList<string> Answers = ["granted", "allow", "deny", "denyAlways", "ask"];

    /// <summary>The object name of the permission sheet while it is open.</summary>
    public const string SheetName = "PermissionSheet";

    private readonly ConcurrentDictionary<string, string> states;

    public DesktopPermissions(IReadOnlyDictionary<string, string>? settings)
    {
        states = new ConcurrentDictionary<string, string>(settings ?? new Dictionary<string, string>(), StringComparer.Ordinal);
    }

    /// <summary>Prompts answered so far, as "permission=answer", for a developer reading the log or a test.</summary>
    public ConcurrentQueue<string> Prompts { get; } = new();

    public bool IsGranted(string permission) => State(permission) == "granted";

    public void Request(string permission, Action<PermissionAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var state = State(permission);
        if (state == "ask")
        {
            DesktopDevice.RunOnMain(() => AskPlayer(permission, answer));
            return;
        }

        var result = state switch
        {
            "granted" or "allow" => PermissionAnswer.Granted,
            "denyAlways" => PermissionAnswer.DeniedAndDontAskAgain,
            _ => PermissionAnswer.Denied,
        };
        if (state == "allow")
        {
            states[permission] = "granted";
        }

        Prompts.Enqueue($"{permission}={result}");
        Log.Info($"Permission prompt: {permission} -> {result}");
        AndroidUiThread.Post(() => answer(result));
    }

    private void AskPlayer(string permission, Action<PermissionAnswer> answer)
    {
        void Decide(PermissionAnswer result)
        {
            if (result == PermissionAnswer.Granted)
            {
                states[permission] = "granted";
            }

            Prompts.Enqueue($"{permission}={result}");
            Log.Info($"Permission prompt: {permission} -> {result}");
            AndroidUiThread.Post(() => answer(result));
        }

        var deny = new Overlay.SheetChoice("Deny", "Don't allow", string.Empty, () => Decide(PermissionAnswer.Denied));
        var allow = new Overlay.SheetChoice("Allow", "Allow", string.Empty, () => Decide(PermissionAnswer.Granted));
        var shortName = permission[(permission.LastIndexOf('.') + 1)..].Replace('_', ' ').ToLowerInvariant();
        Overlay.SheetOverlay.Show(SheetName, "Allow the game to use the " + shortName + "?", permission, [allow, deny], deny);
    }

    internal static void Validate(string where, IReadOnlyDictionary<string, string>? settings)
    {
        foreach (var (name, value) in settings ?? new Dictionary<string, string>())
        {
            if (!Answers.Contains(value, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"{where}: key \"permissions.{name}\" must be one of {string.Join(", ", Answers)}, not \"{value}\".");
            }
        }
    }

    private string State(string permission) => states.TryGetValue(permission, out var state) ? state : "granted";
}
