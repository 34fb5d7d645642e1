/*
 * Downloads the update pack over several attempts and hands it to VerifyAndInstall. DownLoadRes
 * runs DownloadAttempt up to maxDownloadTimes, moving to the next upgrade URL after a failure. An
 * attempt reports back through a shared AttemptOutcome that the downloader's callbacks fill in,
 * while the frame loop polls it and watches for stalls. SpeedMeter carries the progress state
 * between callbacks.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Orvix;

namespace Runtime;

public partial class ResUpgrade
{
    /// <summary>
    /// Seconds without a progress callback before an attempt is told to stop.
    /// </summary>
    private const float StallSeconds = 15f;
    private const float SpeedIntervalSeconds = 0.1f;

    /// <summary>Frame task: downloads the update pack (switching servers between attempts), verifies and unpacks it.</summary>
    public IEnumerator DownLoadRes(string platformName)
    {
        ReportBootUpEvent(BootUpEventName_UpgradeStart, swTotal.ElapsedMilliseconds);
        swUpgrade.Restart();
        var packs = new List<AssetObj> { VersionManager.GetUpgradePackInfo() ?? MadeUpPack() };
        UpdateProgress(0f);
        var downloadTime = Stopwatch.StartNew();
        Log.Info("<color=green>开始热更资源下载</color>");
        var temp = ResourceModule.GetPersistentDataPath() + ResourceModule.TempFolderName;

        for (var attempt = 0; attempt < maxDownloadTimes; attempt++)
        {
            var outcome = new AttemptOutcome();
            yield return DownloadAttempt(platformName, packs, temp, outcome);
            // No message means success, which includes an attempt that found the pack already on
            // disk.
            if (outcome.Message is null)
            {
                downloadTime.Stop();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>总下载时间:{0:F3}秒</color>", downloadTime.Elapsed.TotalSeconds));
                yield return Wait.EndOfFrame;
                break;
            }

            var config = AppConfiguration.Instance.Current;
            // The last attempt resets the index so that a retry starts from the first server. It
            // ends the task here, so VerifyAndInstall is not reached.
            if (attempt >= maxDownloadTimes - 1)
            {
                config.selectUpgradeUrlIndex = 0;
                StopFlow();
                ShowRestartWindow(LocalizationManager.Instance.GeSpecialTranslation("下载失败, 请检查网络连接"));
                yield break;
            }

            // The lower bound of 1 keeps the modulo from dividing by zero on an empty list. With
            // two URLs the index goes 0, 1, 0.
            var count = Math.Max(1, config.upgradeUrlList.Count);
            config.selectUpgradeUrlIndex = (config.selectUpgradeUrlIndex + 1) % count;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>change upgrade url, idx:{0}, url:{1}</color>",
                config.selectUpgradeUrlIndex, GetUpgradeUrl()));
        }

        yield return VerifyAndInstall(packs, temp);
    }

    /// <summary>
    /// Stands in when there is no pack record. With an empty prefix, version 1.0.3 and remote 1.0.5
    /// the name is "1.0.3_1.0.5.zip". The zero crc means unknown: an existing file is deleted and
    /// fetched again, and the later checksum comparison is skipped.
    /// </summary>
    private static AssetObj MadeUpPack() => new()
    {
        name = (VersionManager.prefix ?? string.Empty) + VersionManager.GetResVersion() + "_"
            + (VersionManager.remoteVersionInfo?.resVer ?? string.Empty) + ".zip",
        crc = 0,
        size = 0,
    };

    private IEnumerator DownloadAttempt(string platformName, List<AssetObj> packs, string temp, AttemptOutcome outcome)
    {
        var items = new List<DownloadItem>();
        foreach (var pack in packs)
        {
            var url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", GetUpgradeUrl(), platformName, pack.name);
            var target = Path.Combine(temp, ServerNames.RequireFileName(pack.name, "update pack"));
            if (File.Exists(target))
            {
                // Only a file with a matching checksum is kept and left out of the queue. One that
                // differs stays on disk and is queued again.
                if (pack.crc != 0)
                {
                    var fileCrc = Crc.Crc32FromFile(target);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>File has been downloaded file Crc:{0}, asset Crc:{1}</color>", fileCrc, pack.crc));
                    if (fileCrc == pack.crc)
                    {
                        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=green>File has been downloaded, name:{0}</color>", pack.name));
                        continue;
                    }
                }
                else
                {
                    Log.Info("Delete file:" + pack.name);
                    File.Delete(target);
                }
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            items.Add(new DownloadItem { name = pack.name, url = url, savePath = target, size = pack.size, downloaded = 0 });
        }

        Log.Info("items count = " + items.Count.ToString(CultureInfo.InvariantCulture));
        // Everything is already present; the outcome keeps its null message, so the caller goes on
        // to verification.
        if (items.Count == 0)
        {
            yield break;
        }

        var speed = new SpeedMeter(Time.realtimeSinceStartup);
        downloadParallel = new FileDownloadParallel(items,
            _ =>
            {
                outcome.Finished = true;
                Log.Info("<color=green>热更完成！</color>");
            },
            (url, err) =>
            {
                outcome.Finished = true;
                outcome.Message = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", err, url);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "热更失败！{0}", outcome.Message));
            },
            (downloaded, total, _) => ShowDownloadProgress(speed, downloaded, total));
        downloadParallel.StartDownload(Math.Min(Environment.ProcessorCount, 4));
        var stopped = false;
        while (!outcome.Finished)
        {
            // The clock starts with the attempt, so connecting counts towards the limit too. The
            // stopped flag makes the stop request happen once; the loop itself still ends only
            // when a callback sets Finished.
            if (!stopped && Time.realtimeSinceStartup - speed.LastReceive > StallSeconds)
            {
                Log.Info("Haven't receive data for a long time!");
                stopped = true;
                downloadParallel.StopAllDownloader();
            }

            yield return null;
        }

        downloadParallel = null;
    }

    private void ShowDownloadProgress(SpeedMeter speed, long downloaded, long total)
    {
        var now = Time.realtimeSinceStartup;
        speed.LastReceive = now;
        var elapsed = now - speed.LastTime;
        if (elapsed > SpeedIntervalSeconds)
        {
            // 102400 bytes in 0.2 seconds are 100 KB, so (100 + 1) / 0.2 + 0.5 = 505.5, shown as
            // 505. The floor of 1 keeps a stalled or backward count from showing zero or less.
            speed.KbPerSecond = Math.Max(1f, (float)(((downloaded - speed.LastBytes) * 0.0009765625 + 1) / elapsed + 0.5));
            speed.LastBytes = downloaded;
            speed.LastTime = now;
        }

        // A total of zero gives 0 instead of a division by zero.
        var fraction = total > 0 ? (double)downloaded / total : 0;
        if (textProgressInfo is not null)
        {
            textProgressInfo.text = string.Format(CultureInfo.InvariantCulture, "{0:F1}% ({1}/{2} KB) ({3} KB/s)",
                fraction * 100, Math.Round(downloaded / 1024.0), Math.Round(total / 1024.0), (int)speed.KbPerSecond);
        }

        UpdateProgress((float)fraction);
    }

    /// <summary>
    /// An object rather than a result, because an iterator can have neither ref nor out parameters
    /// and its return value is the enumerator.
    /// </summary>
    private sealed class AttemptOutcome
    {
        public bool Finished;
        public string? Message;
    }

    /// <summary>
    /// LastReceive moves on every progress callback and feeds the stall check. LastTime and
    /// LastBytes move only when the speed is recomputed, so they mark the start of the current
    /// measuring interval.
    /// </summary>
    private sealed class SpeedMeter(float start)
    {
        public float LastReceive = start;
        public float LastTime = start;
        public long LastBytes;
        public float KbPerSecond = 1f;
    }
}
