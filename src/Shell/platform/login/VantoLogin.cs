using Orvix;
using Runtime;

namespace VantoSDK;

/// <summary>
/// Facebook's login events. The SDK answers -1001 when the Facebook client is not installed; the player is then
/// offered the store page, and the scripts still get the code.
/// </summary>
public sealed class VantoLogin : AndroidBaseLoginInterface
{
    public const int FacebookNotInstalled = -1001;

    public override void onLogin(int resultCode, string data) => AppMain.RunOnMainThread(() =>
    {
        if (resultCode == FacebookNotInstalled)
        {
            ShowInstallDialog();
        }

        Deliver(resultCode, data);
    });

    private static void ShowInstallDialog()
    {
        var localization = LocalizationManager.Instance;
        NativeInterface.ShowAlertDialogOK(localization.Get("提示"), localization.Get("请先安装Facebook客户端"), localization.Get("确定"), () =>
        {
            var url = AppConfiguration.Instance.Remote.FacebookUrl ?? string.Empty;
            Log.Info("跳转到 facebook url " + url);
            if (url.Length != 0)
            {
                Application.OpenURL(url);
                Application.Quit();
            }
        });
    }
}
