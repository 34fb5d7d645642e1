using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvix.Device;
using Orvix.DeviceHost.Overlay;

namespace Orvix.DeviceHost;

/// <summary>
/// A provider's sign-in on the desktop phone. The player chooses an account on a sheet (or the settings choose);
/// the provider remembers it across starts until a sign-out, and signs in again without asking while it does.
/// Results go to the login-event proxy from the provider's own thread: 0 with the account as JSON, 1 when the player
/// cancelled, -1 when signing in failed.
/// </summary>
public abstract class SignInFeature
{
    public const int Success = 0;
    public const int Cancelled = 1;
    public const int Failed = -1;

    private readonly object gate = new();
    private JavaProxy? loginEvent;
    private bool signingIn;

    protected SignInFeature(string provider, string displayName)
    {
        Provider = provider;
        DisplayName = displayName;
        Thread = SdkThread.Named(displayName + " sign-in thread");
    }

    /// <summary>The provider's key in the settings and the remembered state ("google", "facebook").</summary>
    public string Provider { get; }

    public string DisplayName { get; }

    public SdkThread Thread { get; }

    /// <summary>The sheet's object name while it is open.</summary>
    public string SheetName => DisplayName + "SignIn";

    public void SetSDKLoginEvent(JavaProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        lock (gate)
        {
            loginEvent = proxy;
        }
    }

    public void Login()
    {
        if (Refusal() is { } refusal)
        {
            Answer(refusal.Code, Error(refusal.Text));
            return;
        }

        lock (gate)
        {
            if (signingIn)
            {
                Answer(Failed, Error("a sign-in is already in progress"));
                return;
            }

            signingIn = true;
        }

        var settings = DesktopDevice.Settings;
        var accounts = settings.AccountsOf(Provider);
        if (DeviceState.SignedIn(Provider) is { } remembered && accounts.FirstOrDefault(a => a.Id == remembered) is { } known)
        {
            Finish(known);
            return;
        }

        switch (settings.SignInAnswer(Provider))
        {
            case ServiceAnswer.Ask:
                DesktopDevice.RunOnMain(() => ShowSheet(accounts));
                break;
            case ServiceAnswer.Cancel:
                Finish(null);
                break;
            case ServiceAnswer.Fail:
                End(Failed, Error(DisplayName + " sign-in failed: the account could not be reached"));
                break;
            case var id:
                if (accounts.FirstOrDefault(a => a.Id == id) is { } chosen)
                {
                    Finish(chosen);
                }
                else
                {
                    End(Failed, Error(DisplayName + " has no account \"" + id + "\""));
                }

                break;
        }
    }

    public void LoginOut()
    {
        DeviceState.SetSignedIn(Provider, null);
        DeviceEvents.Append(Provider, "signOut");
        Log.Info(DisplayName + ": signed out");
    }

    public bool HasPreLogin() => DeviceState.SignedIn(Provider) is { } id && DesktopDevice.Settings.AccountsOf(Provider).Any(a => a.Id == id);

    /// <summary>A reason the provider cannot sign in at all (its app missing), as a result code and text.</summary>
    protected virtual (int Code, string Text)? Refusal() => null;

    private void ShowSheet(IReadOnlyList<DeviceAccount> accounts)
    {
        var cancel = new SheetChoice("Cancel", "Cancel", string.Empty, () => Finish(null));
        var choices = accounts
            .Select((a, i) => new SheetChoice("Account" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), a.Name, a.Email, () => Finish(a)))
            .Append(cancel)
            .ToList();
        SheetOverlay.Show(SheetName, "Sign in with " + DisplayName, "Choose an account to continue to the game", choices, cancel);
    }

    private void Finish(DeviceAccount? account)
    {
        if (account is null)
        {
            DeviceEvents.Append(Provider, "signInCancelled");
            End(Cancelled, Error("the player cancelled the sign-in"));
            return;
        }

        DeviceState.SetSignedIn(Provider, account.Id);
        DeviceEvents.Append(Provider, "signIn", ("userid", account.Id), ("name", account.Name));
        var data = new JsonObject
        {
            ["userid"] = account.Id,
            ["name"] = account.Name,
            ["email"] = account.Email,
            ["access_token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
        End(Success, data.ToJsonString());
    }

    private void End(int code, string data)
    {
        lock (gate)
        {
            signingIn = false;
        }

        Answer(code, data);
    }

    private void Answer(int code, string data)
    {
        JavaProxy? proxy;
        lock (gate)
        {
            proxy = loginEvent;
        }

        if (proxy is null)
        {
            Log.Warning(DisplayName + ": a sign-in ended with no login event set; nobody hears it");
            return;
        }

        Thread.Post(() => proxy.Invoke("onLogin", [code, data]));
    }

    private static string Error(string text) => new JsonObject { ["error"] = text }.ToJsonString();
}
