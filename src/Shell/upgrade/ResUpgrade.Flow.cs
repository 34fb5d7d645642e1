using System.Collections;
using Orvix;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>Frame task: the whole flow from loading the local data to entering the game.</summary>
    public IEnumerator OnUpgrade()
    {
        var generation = flowGeneration;
        LocalizationManager.Instance.InitSpecialLanguage();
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
        if (config.Current.IsOpenUpgrade)
        {
            SetProgressTranslation("检查版本");
            UpdateProgress(0f);

            // The version check and the download need the server's version record and resource servers.
            yield return OnLoadRemoteConfigEx(tip =>
            {
                // A restart window ends the flow; its retry starts it over.
                ShowRestartTip(tip);
                StopFlow();
            });
            if (generation != flowGeneration)
            {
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
            yield return VersionManager.CheckVersion();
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
                yield return DownLoadRes(platformName);
                if (generation != flowGeneration)
                {
                    yield break;
                }
            }
        }

        yield return Wait.Seconds(0.1f);
        EnterGame();
    }
}
