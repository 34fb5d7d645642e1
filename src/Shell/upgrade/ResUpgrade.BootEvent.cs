/*
 * Reports how long boot stages took by posting a small JSON event to the configured endpoint.
 * ReportBootUpEvent checks the stored switch and the URL, builds the body with ConstructJson and
 * starts DoReportBootUpEvent as its own frame task. Callers do not wait for that task, and a
 * failed post is only logged, so reporting does not hold up the upgrade flow.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orvix;
using Orvix.Net;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>
    /// Written by RemoteConfigApplier and read here. The choice is stored under this text, so
    /// changing it would drop the saved value.
    /// </summary>
    public const string ReportBootUpEvent_SwitchKey = "__ReportBootUpEvent_SwitchKey__";
    public const string BootUpEventName_Start = "BootUp_start";
    public const string BootUpEventName_UpgradeStart = "BootUp_UpgradeStart";
    public const string BootUpEventName_UpgradeFinish = "BootUp_UpgradeFinish";
    public const string BootUpEventName_Finish = "BootUp_Finish";
    public const string ReportBootUpPath = "/gm/apigm/eventElapseTime/save";

    private static readonly JsonWriterOptions IndentedJson = new() { Indented = true };

    /// <summary>
    /// The reporting endpoint. Its host belongs to the operator; the client's settings replace it. Empty when the
    /// build has no endpoint to report to: then no event is sent.
    /// </summary>
    public static string ReportBootUpUrl { get; set; } = ShellStartup.DefaultBootReportUrl;

    /// <summary>The endpoint's pinned public key (upper-case hexadecimal DER), also from the client's settings.</summary>
    public static string ReportBootUpUrl_Key { get; set; } = string.Empty;

    public static string ConstructJson(string name, long time)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must close before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer, IndentedJson))
        {
            writer.WriteStartObject();
            writer.WriteString("eventName", name);
            writer.WriteNumber("elapseTime", time);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void ReportBootUpEvent(string name, long elapseTimeMs)
    {
        // The default of 1 lets events go out until a remote configuration has stored 0.
        if (PlayerPrefs.GetInt(ReportBootUpEvent_SwitchKey, 1) > 0 && ReportBootUpUrl.Length > 0)
        {
            StartTask(DoReportBootUpEvent(ConstructJson(name, elapseTimeMs)), nameof(DoReportBootUpEvent));
        }
    }

    public IEnumerator DoReportBootUpEvent(string jsonStr)
    {
        var url = ReportBootUpUrl;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DoReportBootUpEvent:{0}, url:{1}", jsonStr, url));
        using var request = WebRequest.Post(url, jsonStr, "application/json");
        // The handler has to be in place before Send, since it takes part in setting up the
        // connection.
        request.CertificateHandler = new WebRequestCertValidate(ReportBootUpUrl_Key);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        // Only 200 counts as success; another 2xx code such as 204 is logged as an error too.
        // Nothing is retried.
        if (request.IsNetworkError || request.IsHttpError || request.ResponseCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DoReportBootUpEvent error:{0}, code:{1}", request.Error, request.ResponseCode));
        }
    }
}
