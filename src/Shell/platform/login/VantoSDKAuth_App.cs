using Orvix;

namespace VantoSDK;

/// <summary>
/// Sign in with Apple. Android has no native service behind it: a login waits for a completion that only such a
/// service would deliver (<see cref="LoginCompletedCallback"/>), so here it never completes.
/// </summary>
public sealed class VantoSDKAuth_App : IVantoSDKAuth
{
    public const string LoginInProgress = "Login called while another login is in progress";

    private static readonly object Gate = new();
    private static Action<CallbackArgs>? pending;
    private static int lastResult;

    public readonly VantoSDKAuthOptions options_;

    public VantoSDKAuth_App(VantoSDKAuthOptions options)
    {
        options_ = options ?? throw new ArgumentNullException(nameof(options));
    }

    public void Login()
    {
        Log.Info("VantodSDKAuth_APP->Login");
        Login(OnLogin);
    }

    /// <summary>Waits for the native sign-in; only one may wait at a time.</summary>
    public void Login(Action<CallbackArgs> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (Gate)
        {
            if (pending is not null)
            {
                throw new InvalidOperationException(LoginInProgress);
            }

            pending = completion;
        }
    }

    /// <summary>Where a native sign-in service reports: result 0 is a failure carrying the error in the info.</summary>
    public static void LoginCompletedCallback(int result, UserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Action<CallbackArgs>? completion;
        CallbackArgs args;
        lock (Gate)
        {
            lastResult = result;
            args = new CallbackArgs { credentialState = 0 };
            if (result != 0)
            {
                info.error = null;
                args.userInfo = info;
                args.error = null;
            }
            else
            {
                args.userInfo = new UserInfo();
                args.error = info.error;
            }

            completion = pending;
            pending = null;
        }

        completion?.Invoke(args);
    }

    public static void OnLogin(CallbackArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Info("VantodSDKAuth_APP->OnLogin");
        if (!string.IsNullOrEmpty(args.error))
        {
            Log.Info("Errors occurred: " + args.error);
            VantoSDKEvent.LoginCallback?.Invoke(-1, args.error);
            return;
        }

        var user = args.userInfo ?? new UserInfo();
        // The ID token is a credential: it goes to the scripts, never to the log.
        Log.Info($"VantodSDKAuth_APP->OnLogin displayName:{user.displayName ?? string.Empty} email:{user.email ?? string.Empty} userId:{user.userId ?? string.Empty}");
        var info = new LoginCallbackInfo
        {
            userid = user.userId ?? string.Empty,
            name = user.displayName ?? string.Empty,
            email = user.email ?? string.Empty,
            access_token = user.idToken ?? string.Empty,
        };
        int result;
        lock (Gate)
        {
            result = lastResult;
        }

        Log.Info("VantodSDKAuth_APP->OnLogin result:" + result.ToString(System.Globalization.CultureInfo.InvariantCulture));
        VantoSDKEvent.LoginCallback?.Invoke(result, info.ToJson());
    }

    public void Logout() => Log.Info("VantodSDKAuth_APP->Logout");

    public bool HasPreviousLogin()
    {
        Log.Info("VantodSDKAuth_APP->HasPreviousLogin");
        return true;
    }

    public void RestorePreviousLogin() => Log.Info("VantodSDKAuth_APP->RestorePreviousLogin");

    /// <summary>Drops a pending completion and the last result, for a device installed anew.</summary>
    internal static void Rebind()
    {
        lock (Gate)
        {
            pending = null;
            lastResult = 0;
        }
    }
}
