namespace Orvix.Device;

/// <summary>
/// The phone's runtime permissions as the device offers them. <see cref="Request"/> may answer on any thread, at
/// once or after the user has decided; the engine brings the answer to the main thread.
/// </summary>
public interface IPermissionHost
{
    /// <summary>Whether the app holds <paramref name="permission"/> now.</summary>
    bool IsGranted(string permission);

    /// <summary>Asks the user for <paramref name="permission"/>; <paramref name="answer"/> is called exactly once.</summary>
    void Request(string permission, Action<PermissionAnswer> answer);
}
