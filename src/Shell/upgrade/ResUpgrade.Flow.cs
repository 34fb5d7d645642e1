using System.Collections;
using Orvix;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>How long the upgrade screen shows that untrusted installed resources were set aside.</summary>
    public const float SetAsideNoticeSeconds = 2f;

    /// <summary>Frame task: the whole flow from loading the local data to entering the game.</summary>
    public IEnumerator OnUpgrade()
    {
        var generation = flowGeneration;
        LocalizationManager.Instance.InitSpecialLanguage();
        LocalizationManager.Instance.UseStartupLanguage();
        var config = AppConfiguration.Instance;
        config.Load();
        ConfigurationOverride?.Invoke(config);
        if (config.IsLocalProduction)
        {
            Log.Enabled = false;
        }

        VersionManager.ResetData();
        yield return VersionManager.LoadLocalVersionInfo();

        SetVersion();
        if (InstalledContent.TakeNotice() is not null)
        {
            // The player sees why the installed version went; the update below brings it back. When even a fresh
            // installation was refused, another round would end the same way: the player decides when to retry.
            SetProgressTranslation(InstalledContent.SetAsideNotice);
            if (InstalledContent.RefusalsAtLoad > 1)
            {
                StopFlow();
                ShowRestartWindow(LocalizationManager.Instance.GetEarly(InstalledContent.SetAsideNotice));
                yield break;
            }

            yield return Wait.Seconds(SetAsideNoticeSeconds);
        }

        if (config.Current.IsOpenUpgrade)
        {
            SetProgressTranslation("检查版本");
            UpdateProgress(0f);

            // The version check and the download need the server's version record and resource servers.
            var remoteFailure = new FlowFailure();
            yield return FlowFailure.Guard(OnLoadRemoteConfigEx(tip =>
            {
                // A restart window ends the flow; its retry starts it over.
                ShowRestartTip(tip);
                StopFlow();
            }), remoteFailure);
            if (generation != flowGeneration)
            {
                yield break;
            }

            if (remoteFailure.Error is { } remoteError)
            {
                FailFlow("The remote configuration cannot be used: " + remoteError.Message);
                yield break;
            }
        }

        // The remote configuration may have switched updating off for this build.
        if (!config.Current.IsOpenUpgrade)
        {
            SetProgressTranslation("准备进入游戏");
            UpdateProgress(1f);
        }
        else
        {
            var platformName = ResourceModule.GetPlatformName() ?? string.Empty;
            var checkFailure = new FlowFailure();
            yield return FlowFailure.Guard(VersionManager.CheckVersion(), checkFailure);
            if (checkFailure.Error is not null || VersionManager.HasError)
            {
                FailFlow("The server's version record cannot be used" + (checkFailure.Error is { } e ? ": " + e.Message : "."));
                yield break;
            }

            SetVersion();
            if (!VersionManager.HasNewResVersion)
            {
                Log.Info("没有新版本");
                SetProgressTranslation("版本已更新, 准备进入游戏");
                UpdateProgress(1f);
            }
            else
            {
                Log.Info("persistent root: " + ResourceModule.GetPersistentDataPath());
                imageCircle?.sceneObject.SetActive(false);
                imageProgress?.sceneObject.SetActive(true);
                if (VersionManager.IsTooLow())
                {
                    var store = config.Remote.StoreUrl;
                    Log.Info("进入强更环节 " + store);
                    ShowPackageUpdateFrom(() =>
                    {
                        Application.OpenURL(store);
                        Application.Quit();
                    });
                    yield break;
                }

                SetProgressTranslation("开始下载");
                var downloadFailure = new FlowFailure();
                yield return FlowFailure.Guard(DownLoadRes(platformName), downloadFailure);
                if (generation != flowGeneration)
                {
                    yield break;
                }

                if (downloadFailure.Error is { } downloadError)
                {
                    FailFlow("The update could not be downloaded or installed: " + downloadError.Message);
                    yield break;
                }
            }
        }

        yield return Wait.Seconds(0.1f);
        EnterGame();
    }

    /// <summary>Ends the flow on a failure no step answered itself, with the same prompt and retry as a failed download.</summary>
    private void FailFlow(string reason)
    {
        Log.Error(reason);
        StopFlow();
        ShowRestartWindow(LocalizationManager.Instance.GeSpecialTranslation("下载失败, 请检查网络连接"));
    }
}
