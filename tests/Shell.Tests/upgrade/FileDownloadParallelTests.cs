using Orvix.Server;
using Orvix.Threading;
using Runtime;

namespace Shell.Tests.Upgrade;

public sealed class FileDownloadParallelTests : DownloadTestBase
{
    private sealed class Recorder
    {
        public List<long> Successes { get; } = [];
        public List<(string Url, string Error)> Failures { get; } = [];
        public List<(long Done, long Total)> Progress { get; } = [];

        public FileDownloadParallel Batch(List<DownloadItem> items) => new(items,
            total => Successes.Add(total),
            (url, error) => Failures.Add((url, error)),
            (done, total, _) => Progress.Add((done, total)));
    }

    private DownloadItem Item(string file, long size, string? peerUrl = null) => new()
    {
        name = file,
        url = (peerUrl ?? Server.BaseUrl) + "/Packs/Upgrade/Android/" + file,
        savePath = Path.Combine(PersistentRoot, "Temp", file),
        size = size,
    };

    [Theory]
    [InlineData("orvix")]
    [InlineData("nginx")]
    public void Two_files_in_parallel_succeed_once_after_both(string peer)
    {
        var rec = new Recorder();
        var baseUrl = BaseUrl(peer);
        var batch = rec.Batch([Item("1.0.0_1.0.1.zip", Pack.Length, baseUrl), Item("second.zip", 50_000, baseUrl)]);
        batch.StartDownload(4);
        Assert.Equal(2, MainThreadQueue.WorkerCap);
        Assert.Contains("Files Download parallel Count:2", Captured.Messages);
        Assert.Contains("Files Download Length and totalLength0, 350000", Captured.Messages);
        StepUntil(() => rec.Successes.Count > 0 || rec.Failures.Count > 0);
        Step(5);

        Assert.Equal([350_000L], rec.Successes);
        Assert.Empty(rec.Failures);
        Assert.Equal((350_000L, 350_000L), rec.Progress[^1]);
        Assert.Equal(Pack, File.ReadAllBytes(Path.Combine(PersistentRoot, "Temp", "1.0.0_1.0.1.zip")));
        Assert.Empty(batch.items);
    }

    [Fact]
    public void One_file_caps_the_workers_at_one_and_an_empty_batch_never_calls_back()
    {
        var rec = new Recorder();
        rec.Batch([Item("second.zip", 50_000)]).StartDownload(4);
        Assert.Equal(1, MainThreadQueue.WorkerCap);
        StepUntil(() => rec.Successes.Count > 0);

        var empty = new Recorder();
        empty.Batch([]).StartDownload(4);
        Step(10);
        Assert.Empty(empty.Successes);
        Assert.Empty(empty.Failures);
        Assert.Empty(empty.Progress);
    }

    [Fact]
    public void A_resumed_item_counts_its_kept_bytes_from_the_first_report()
    {
        var item = Item("1.0.0_1.0.1.zip", Pack.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(item.savePath)!);
        File.WriteAllBytes(item.savePath + ".temp", Pack[..100_000]);
        var rec = new Recorder();
        rec.Batch([item]).StartDownload(2);
        StepUntil(() => rec.Successes.Count > 0);
        Assert.True(rec.Progress[0].Done > 100_000);
        Assert.Equal(Pack.Length - 100_000, Server.Traffic.BytesSent("/" + PackPath));
    }

    [Fact]
    public void The_first_failure_cancels_the_rest_and_success_is_never_reported()
    {
        Server.Faults.Set("/Packs/Upgrade/Android/1.0.0_1.0.1.zip", new FaultRule { ThrottleBytesPerSecond = 100_000 });
        var rec = new Recorder();
        var missing = Item("missing.zip", 10);
        var slow = Item("1.0.0_1.0.1.zip", Pack.Length);
        rec.Batch([slow, missing]).StartDownload(2);
        StepUntil(() => rec.Failures.Count >= 2);
        Step(5);

        Assert.Equal(missing.url, rec.Failures[0].Url);
        Assert.Contains("(404)", rec.Failures[0].Error, StringComparison.Ordinal);
        Assert.Equal((slow.url, "Request for early closure"), rec.Failures[1]);
        Assert.Empty(rec.Successes);
        // Whatever the cancelled transfer had received stays for the next batch to resume.
        Assert.True(File.Exists(slow.savePath + ".temp"));
        Assert.False(File.Exists(slow.savePath));
    }

    [Fact]
    public void Progress_for_a_cancelled_url_is_logged_and_ignored()
    {
        Server.Faults.Set("/Packs/", new FaultRule { ThrottleBytesPerSecond = 200_000 });
        var item = Item("1.0.0_1.0.1.zip", Pack.Length);
        var reports = new List<long>();
        var failures = new List<string>();
        var batch = new FileDownloadParallel([item], null, (_, error) => failures.Add(error), (done, _, _) => reports.Add(done));
        batch.StartDownload(1);
        StepUntil(() => reports.Count > 0);
        batch.StopAllDownloader();

        // A report the stopped client had queued before it saw the cancellation arrives after the stop.
        using var stopped = new WebClientEx(5) { mUrl = item.url };
        batch.OnClientProgress(stopped, new DownloadProgressChangedEventArgsEx(123_456, Pack.Length, 0.4f, null));
        StepUntil(() => failures.Count > 0);

        Assert.Contains($"Don't contain url[{item.url}] in downloading list.", Errors);
        Assert.DoesNotContain(123_456L, reports);
        Assert.NotEqual(123_456, item.downloaded);
        Assert.Equal(["Request for early closure"], failures);
    }

    [Fact]
    public void Net_speed_reads_as_a_size_text_and_restarts()
    {
        _ = NetSpeed.Instance.Speed;
        NetSpeed.Instance.AddDownloadSize(1_572_864);
        Assert.Equal("1.50Mb", NetSpeed.Instance.Speed);
        Assert.Equal("0.00Kb", NetSpeed.Instance.Speed);
        NetSpeed.Instance.AddDownloadSize(524_288);
        Assert.Equal("512.00Kb", NetSpeed.Instance.Speed);
    }
}
