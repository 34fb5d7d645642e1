/*
 * Fetches the server's version answer as a frame task and hands the parsed JSON object to
 * RemoteConfigApplier, along with the app and build ids. A transport failure or a status other
 * than 200 shows the restart window and stops the flow, while an empty body goes to the caller's
 * callback instead. The two URL helpers build the pack and configuration folders from the
 * configured upgrade address.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Net;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>
    /// Frame task: asks the configuration service what this application and build should do, and applies the answer
    /// to the configuration, the version manager, the localization manager and the report switch.
    /// </summary>
    /// <summary>The largest remote configuration read; a real one is a few kilobytes.</summary>
    public const long RemoteConfigurationMaxBytes = 1 << 20;

    public IEnumerator OnLoadRemoteConfigEx(Action<string> failedCb)
    {
        // As this is an iterator, the check runs on the task's first step, not when the method is
        // called.
        ArgumentNullException.ThrowIfNull(failedCb);
        var config = AppConfiguration.Instance;
        var appId = config.Current.AppID;
        var buildId = config.Current.BuildID.ToString(CultureInfo.InvariantCulture);
        Log.Info("buildId:" + buildId + ", appId:" + appId);
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/version", config.GetServerInfo()).Replace('\\', '/');
        Log.Info("version req url:" + url);

        using var request = WebRequest.Get(url);
        request.Timeout = HttpTimeOut;
        // 1 << 20 is 1,048,576 bytes; the limit and the timeout are set before Send so that they
        // cover this request.
        request.MaxBodyBytes = RemoteConfigurationMaxBytes;
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.IsNetworkError || request.IsHttpError || request.ResponseCode != 200)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "<color=green>Download remote config error.  req.error:{0}, req.responseCode:{1}</color>", request.Error, request.ResponseCode));
            ShowRestartWindow(LocalizationManager.Instance.GeSpecialTranslation("下载失败, 请检查网络连接"));
            // Stopping also bumps flowGeneration, so an enclosing step that resumes later ends
            // too; the window's retry starts a fresh OnUpgrade.
            StopFlow();
            yield break;
        }

        var body = request.Text;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "version response:{0}", body));
        if (string.IsNullOrEmpty(body))
        {
            failedCb("nll string");
            yield break;
        }

        // Malformed text or a repeated key throws JsonException here; valid JSON such as [] or
        // null reaches the InvalidDataException.
        var root = JsonNode.Parse(body, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
            ?? throw new InvalidDataException("The remote configuration is not a JSON object.");
        RemoteConfigApplier.Apply(root, appId, config.Current.BuildID);
    }

    public static string GetUpgradeUrl() => Path.Combine(AppConfiguration.Instance.GetUpgradeUrl(), "Packs/Upgrade").Replace('\\', '/');

    public static string GetConfigUrl() => Path.Combine(AppConfiguration.Instance.GetUpgradeUrl(), "Packs/Config").Replace('\\', '/');
}
