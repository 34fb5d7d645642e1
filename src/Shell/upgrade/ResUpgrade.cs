using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.Tweening;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// The upgrade scene's controller: shows the progress screen, brings the installed resources up to the server's
/// version and then enters the game. Every step is a frame task of this component, so a restart window can stop
/// the whole flow at once and its retry can start it over.
/// </summary>
public partial class ResUpgrade : Behaviour
{
    public const string CanvasName = "Canvas";
    public const string UnzipTempFolderName = "unzipTemp";

    /// <summary>Seconds the remote configuration request may take.</summary>
    public static int HttpTimeOut = 30;

    public Transform? portraitTransf;
    public int maxDownloadTimes = 2;
    public RectTransform? effProgress;

    internal RectTransform? imageBack;
    internal RectTransform? imageCircle;
    internal Slider? imageProgress;
    internal Text? textProgressInfo;
    internal Text? textVersion;

    internal readonly Stopwatch swTotal = new();
    internal readonly Stopwatch swUpgrade = new();
    internal FileDownloadParallel? downloadParallel;

    // Bumped whenever the flow is stopped: a step that resumes inside an enclosing task that has been stopped sees
    // the change and ends instead of carrying the old flow on.
    private int flowGeneration;

    public EndActionDelegate? endAction { get; set; }

    /// <summary>
    /// Runs right after each load of the local configuration, so a host can point the record at another server
    /// (a developer's or a test's) without editing the packaged file.
    /// </summary>
    public static Action<AppConfiguration>? ConfigurationOverride { get; set; }

    public void UpdateProgress(float percent)
    {
        if (imageProgress is not null)
        {
            imageProgress.value = percent;
        }

        if (effProgress is not null && imageProgress?.transform is RectTransform bar)
        {
            var position = effProgress.anchoredPosition;
            effProgress.anchoredPosition = new Vector2(bar.rect.width * percent, position.Y);
        }
    }

    public void SetVersion()
    {
        if (textVersion is not null)
        {
            textVersion.text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}",
                LocalizationManager.Instance.GetEarly("版本"), VersionManager.GetResVersion());
        }
    }

    public void SetProgressTranslation(string content)
    {
        if (textProgressInfo is not null)
        {
            textProgressInfo.text = LocalizationManager.Instance.GetEarly(content);
        }
    }

    public void ShowRestartWindow(string errorMsg)
    {
        var tip = PlaceTemplate(UpdateErrorTip.TemplatePath)?.GetComponent<UpdateErrorTip>();
        if (tip is null)
        {
            Log.Error("The error prompt \"" + UpdateErrorTip.TemplatePath + "\" could not be shown: " + errorMsg);
            return;
        }

        tip.SetTip(errorMsg, () => StartTask(OnUpgrade(), nameof(OnUpgrade)));
    }

    /// <summary>The remote configuration request's failure callback: the same restart window.</summary>
    public void ShowRestartTip(string tip) => ShowRestartWindow(tip);

    public void ShowPackageUpdateFrom(Action? forceUpdateCb)
    {
        var tip = PlaceTemplate(UpdateTip.TemplatePath)?.GetComponent<UpdateTip>();
        if (tip is null)
        {
            Log.Error("The update prompt \"" + UpdateTip.TemplatePath + "\" could not be shown.");
            return;
        }

        tip.SetTip(new UpdateContent
        {
            tipInfo = VersionManager.updateContent ?? string.Empty,
            isForceUpdate = true,
            laterFunc = () =>
            {
                UpdateProgress(1f);
                EnterGame();
            },
            nowFunc = forceUpdateCb,
        });
    }

    public bool CheckInternetReachability()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            return true;
        }

        ShowRestartWindow(LocalizationManager.Instance.GetEarly("网络不可用, 请检查网络连接"));
        return false;
    }

    /// <summary>Moves whatever finished downloading straight into the root, then drops the download folder.</summary>
    public void SaveTempFiles()
    {
        var temp = ResourceModule.GetPersistentDataPath() + ResourceModule.TempFolderName;
        if (Directory.Exists(temp))
        {
            InstallFiles(temp, ResourceModule.GetPersistentDataPath());
        }

        ResourceModule.RemoveTempFiles();
    }

    public void EnterGame()
    {
        if (endAction is { } end)
        {
            end();
            return;
        }

        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
        main.AddComponent<ScreenClickEffect>();
        main.AddComponent<VantoSDK.VantoSDKAppsflyer>();
        ReportBootUpEvent(BootUpEventName_Finish, swTotal.ElapsedMilliseconds);
        swTotal.Stop();
    }

    protected override void Awake()
    {
        if (!LPControl.HasLiveController)
        {
            new SceneObject(LPControl.ObjectName).AddComponent<LPControl>();
        }

        if (portraitTransf is not null)
        {
            imageBack = portraitTransf.Find("Image_Back") as RectTransform;
            imageCircle = portraitTransf.Find("Image_Circle") as RectTransform;
            imageProgress = FindChild(portraitTransf, "Image_Process")?.GetComponent<Slider>();
            textProgressInfo = FindChild(portraitTransf, "Text_Process")?.GetComponent<Text>();
            textVersion = FindChild(portraitTransf, "Text_Version")?.GetComponent<Text>();
        }

        PlatformTools.InitAgencyInfo();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "是否是代理包：{0} 代理数据：{1} 本地存储：{2}",
            PlatformTools.HadAgency(), PlatformTools.AgencyInfo(), PlatformTools.GetAgencyInfo()));
    }

    protected override void Start()
    {
        Application.targetFrameRate = 60;
        ReportBootUpEvent(BootUpEventName_Start, 0);
        swTotal.Restart();
        if (imageCircle is not null)
        {
            imageCircle.TweenLocalRotate(new Vector3(0, 0, -360), 0.5f, RotateMode.FullTurn)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        if (imageBack is not null)
        {
            imageBack.TweenLocalRotate(new Vector3(0, -360, 0), 2.5f, RotateMode.FullTurn)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        StartTask(OnUpgrade(), nameof(OnUpgrade));
    }

    protected override void OnDestroy()
    {
        Log.Info("ResUpgrade OnDestroy");
        StopDownloads();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("ResUpgrade OnApplicationQuit");
        StopDownloads();
    }

    private void StopDownloads() => downloadParallel?.StopAllDownloader();

    /// <summary>Ends the running flow (and every other task of this component), as a restart window requires.</summary>
    private void StopFlow()
    {
        flowGeneration++;
        StopAllTasks();
    }

    private static SceneObject? FindChild(Transform parent, string name) => parent.Find(name)?.sceneObject;

    private static SceneObject? PlaceTemplate(string path)
    {
        if (Resources.Load<TextAsset>(path) is not { } layout)
        {
            Log.Error("Missing template \"" + path + "\".");
            return null;
        }

        var canvas = SceneObject.Find(CanvasName)?.transform;
        return LayoutSerializer.Load(layout.text, path, canvas);
    }
}
