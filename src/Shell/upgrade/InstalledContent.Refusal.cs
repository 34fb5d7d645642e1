using Orvix;
using Orvix.Threading;

namespace Runtime;

public static partial class InstalledContent
{
    private static bool restartPending;

    /// <summary>Why installed resources were last set aside, until the upgrade screen has told the player.</summary>
    public static string? PendingNotice { get; private set; }

    /// <summary>How many times this process met installed resources it refused while loading them.</summary>
    public static int RefusalsAtLoad { get; private set; }

    /// <summary>Runs the start-up again from the splash scene; tests put their own in its place.</summary>
    internal static Action Restart { get; set; } = () => LPControl.singleton.SetChangeOrientation();

    /// <summary>
    /// A bundle or script of the installation was refused while the game loaded it (damaged since it was installed,
    /// or made for another key): waiting for it would hang the game and the next start would meet it again. It is set
    /// aside with the rest of the installation, the modules it gave are forgotten, and the start-up runs again from
    /// the splash on the packaged resources, whose update brings the installation back. The restart comes on the next
    /// frame, so the loader or the require that met it ends first (with its own error).
    /// </summary>
    public static void RefusedAtLoad(string reason)
    {
        if (restartPending)
        {
            return;
        }

        RefusalsAtLoad++;
        Log.Error("The installed resources were refused while loading: " + reason + " The start-up runs again on the packaged resources.");
        SetAside(VersionManager.localVersionInfo, reason);
        LuaEngine.ForgetInstalledModules();
        restartPending = true;
        MainThreadQueue.Post(() =>
        {
            restartPending = false;
            Restart();
        });
    }

    /// <summary>The reason to show the player, once.</summary>
    public static string? TakeNotice()
    {
        var notice = PendingNotice;
        PendingNotice = null;
        return notice;
    }

    /// <summary>Back to a fresh process, for tests.</summary>
    internal static void ResetForTests()
    {
        restartPending = false;
        PendingNotice = null;
        RefusalsAtLoad = 0;
        Restart = () => LPControl.singleton.SetChangeOrientation();
    }
}
