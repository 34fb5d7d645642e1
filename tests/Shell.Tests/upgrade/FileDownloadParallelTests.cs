/*
 * Runs FileDownloadParallel batches against the test server and checks what reaches the callbacks,
 * the disk and the server's traffic counters. A Recorder collects the callbacks, while Item and
 * SmallItems build the download items. Workers transfer in the background, but callbacks are
 * delivered when the main thread steps a frame, so tests wait with StepUntil and often step a few
 * frames more to expose a late or repeated call. Partly received data lies at savePath plus
 * ".temp", from which a later batch resumes.
 */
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

        /// <summary>
        /// The third progress argument is dropped, so Progress[^1] is the last (done, total) pair
        /// reported.
        /// </summary>
        public FileDownloadParallel Batch(List<DownloadItem> items) => new(items,
            total => Successes.Add(total),
            (url, error) => Failures.Add((url, error)),
            (done, total, _) => Progress.Add((done, total)));
    }

    /// <summary>
    /// The batch keys its dictionaries by url, so items of one batch need different file names. A
    /// name may hold a subfolder, as in "small/07.bin", which then appears in both the URL and the
    /// save path.
    /// </summary>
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
        // Pack is 300,000 bytes, so with the second file the batch totals 350,000.
        var batch = rec.Batch([Item("1.0.0_1.0.1.zip", Pack.Length, baseUrl), Item("second.zip", 50_000, baseUrl)]);
        batch.StartDownload(4);
        // Four workers were asked for, but the cap is the smaller of that and the file count, here
        // 2.
        Assert.Equal(2, MainThreadQueue.WorkerCap);
        Assert.Contains("Files Download parallel Count:2", Captured.Messages);
        Assert.Contains("Files Download Length and totalLength0, 350000", Captured.Messages);
        StepUntil(() => rec.Successes.Count > 0 || rec.Failures.Count > 0);
        // Extra frames give a second success call the chance to show; the next assert wants
        // exactly one entry.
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

        // With nothing to transfer, neither success nor failure is reported, so a caller must not
        // wait for a callback from an empty batch.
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
        // Plants the first 100,000 bytes as if an earlier transfer had been cut. The server then
        // sends just the other 200,000, and the first report already exceeds 100,000 because the
        // kept bytes count as done.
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
        // At 100,000 bytes per second the 300,000-byte pack needs about three seconds, so it is
        // still in flight when the missing file gets its 404.
        Server.Faults.Set("/Packs/Upgrade/Android/1.0.0_1.0.1.zip", new FaultRule { ThrottleBytesPerSecond = 100_000 });
        var rec = new Recorder();
        var missing = Item("missing.zip", 10);
        var slow = Item("1.0.0_1.0.1.zip", Pack.Length);
        rec.Batch([slow, missing]).StartDownload(2);
        StepUntil(() => rec.Failures.Count >= 2);
        Step(5);

        // The order matters: the real cause comes first, then the transfer that was cancelled
        // because of it, with its own error text.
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
        // The made-up count of 123,456 can be told from real progress. It must reach neither the
        // callback nor item.downloaded, and an error naming the url is logged instead.
        batch.OnClientProgress(stopped, new DownloadProgressChangedEventArgsEx(123_456, Pack.Length, 0.4f, null));
        StepUntil(() => failures.Count > 0);

        Assert.Contains($"Don't contain url[{item.url}] in downloading list.", Errors);
        Assert.DoesNotContain(123_456L, reports);
        Assert.NotEqual(123_456, item.downloaded);
        Assert.Equal(["Request for early closure"], failures);
    }

    /// <summary>Files "small/NN.bin" of <paramref name="size"/> bytes each, every one different, in the server tree.</summary>
    private List<byte[]> SmallFiles(int count, int size)
    {
        Directory.CreateDirectory(Path.Combine(Tree, "Packs/Upgrade/Android/small"));
        var files = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            // A fixed seed per index makes the content repeatable and different from file to file,
            // so two files saved under each other's names fail the byte comparison.
            new Random(100 + i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(Tree, "Packs/Upgrade/Android/small", i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".bin"), bytes);
            files.Add(bytes);
        }

        return files;
    }

    /// <summary>
    /// Names must match those SmallFiles writes: index 7 gives "small/07.bin" in both.
    /// </summary>
    private List<DownloadItem> SmallItems(int count, int size, string baseUrl) =>
        [.. Enumerable.Range(0, count).Select(i => Item("small/" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".bin", size, baseUrl))];

    /// <summary>
    /// What a callback on the main thread may rely on: every file in exactly one of the three dictionaries, a client
    /// for each file in flight, and the batch's count the sum of its files'.
    /// </summary>
    private static string? Inconsistency(FileDownloadParallel batch, List<DownloadItem> all, long reported)
    {
        foreach (var item in all)
        {
            var places = (batch.filesToDownload.ContainsKey(item.url) ? 1 : 0) + (batch.filesDownloading.ContainsKey(item.url) ? 1 : 0)
                + (batch.filesDownloaded.ContainsKey(item.url) ? 1 : 0);
            // A file caught halfway through a move shows here: present in both filesDownloading
            // and filesDownloaded it counts 2, and in none of the three it counts 0.
            if (places != 1)
            {
                return item.name + " is in " + places + " lists";
            }
        }

        // Both key sets are sorted first, because dictionaries promise no common order.
        if (!batch.workingDownloader.Keys.Order(StringComparer.Ordinal).SequenceEqual(batch.filesDownloading.Keys.Order(StringComparer.Ordinal)))
        {
            return "clients do not match the files in flight";
        }

        // Waiting files are left out of the sum, so the reported count must come from finished and
        // running files alone.
        var sum = batch.filesDownloaded.Values.Concat(batch.filesDownloading.Values).Sum(i => i.downloaded);
        return sum == reported ? null : "reported " + reported + " of " + sum;
    }

    [Theory]
    [InlineData("orvix")]
    [InlineData("nginx")]
    public void A_batch_of_small_files_runs_to_its_end_without_waiting_for_frames(string peer)
    {
        const int Count = 60;
        const int Size = 3_000;
        var files = SmallFiles(Count, Size);
        var items = SmallItems(Count, Size, BaseUrl(peer));
        var rec = new Recorder();
        var faults = new List<string>();
        // The batch gets a copy of the list: a finished batch has an empty items list, as the
        // two-file test shows, and this test still walks items afterwards.
        var batch = rec.Batch([.. items]);
        // The check runs inside the callback because that is the moment the dictionaries must
        // agree. Faults are collected here and asserted after the frame.
        batch.OnProgress += (done, _, _) =>
        {
            if (Inconsistency(batch, items, done) is { } fault)
            {
                faults.Add(fault);
            }
        };
        batch.StartDownload(3);

        // No frame runs: the workers take every next file themselves, so the whole batch lands on disk meanwhile.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Sleeping replaces StepUntil here, since stepping would run frames and deliver the
        // callbacks that are asserted to be absent below.
        while (!items.TrueForAll(i => File.Exists(i.savePath)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(items.TrueForAll(i => File.Exists(i.savePath)), "files on disk: " + items.Count(i => File.Exists(i.savePath)));
        Assert.Empty(rec.Progress);
        Assert.Empty(rec.Successes);

        // The main thread then hears of it all in one frame, in an order that keeps its view consistent.
        Step();
        // One frame delivers the whole backlog: 60 files of 3,000 bytes, 180,000 in total.
        Assert.Equal([(long)Count * Size], rec.Successes);
        Assert.Empty(rec.Failures);
        Assert.Empty(faults);
        Assert.Equal(((long)Count * Size, (long)Count * Size), rec.Progress[^1]);
        for (var i = 0; i < Count; i++)
        {
            Assert.Equal(files[i], File.ReadAllBytes(items[i].savePath));
        }
    }

    [Fact]
    public void A_stopped_batch_starts_no_queued_file_and_the_next_batch_resumes_the_cut_ones()
    {
        const int Count = 8;
        // At 100 KB/s a file takes four seconds, far longer than the stop after its first report.
        const int Size = 400_000;
        var files = SmallFiles(Count, Size);
        Server.Faults.Set("/Packs/Upgrade/Android/small/", new FaultRule { ThrottleBytesPerSecond = 100_000 });
        var rec = new Recorder();
        var items = SmallItems(Count, Size, Server.BaseUrl);
        var batch = rec.Batch([.. items]);
        batch.StartDownload(2);

        // The stop comes once both workers have bytes on disk: the first report alone says only that one of them
        // has, and on a loaded machine the other may not have received its first byte yet.
        StepUntil(() => rec.Progress.Count > 0 && items.Count(i => TempLength(i) > 0) == 2);
        batch.StopAllDownloader();
        StepUntil(() => rec.Failures.Count >= 2);
        Step(10);

        Assert.All(rec.Failures, f => Assert.Equal("Request for early closure", f.Error));
        // Two workers mean two files in flight, hence two failures, two partial files and two
        // requests; the six queued files leave no trace.
        Assert.Equal(2, rec.Failures.Count);
        Assert.Empty(rec.Successes);
        // Fresh items have the same URLs and paths but carry no counts from the stopped batch, so
        // the resume must rest on the .temp files.
        var fresh = SmallItems(Count, Size, Server.BaseUrl);
        var kept = fresh.Select(TempLength).ToArray();
        Assert.Equal(2, kept.Count(k => k > 0));
        Assert.Equal(2, Server.Traffic.Requests);

        // The throttle goes so the second batch runs at full speed, and the counters restart so
        // they hold its traffic alone.
        Server.Faults.ClearAll();
        Server.Traffic.Reset();
        var again = new Recorder();
        again.Batch([.. fresh]).StartDownload(2);
        StepUntil(() => again.Successes.Count > 0 || again.Failures.Count > 0);

        Assert.Empty(again.Failures);
        // The full set is 3,200,000 bytes. If the cut files had kept 50,000 and 70,000, the server
        // would send 3,080,000.
        Assert.Equal((long)Count * Size - kept.Sum(), Server.Traffic.TotalBytesSent);
        for (var i = 0; i < Count; i++)
        {
            Assert.Equal(files[i], File.ReadAllBytes(fresh[i].savePath));
        }
    }

    /// <summary>
    /// A missing partial file and an empty one both read as 0, so a positive length means that
    /// bytes were received.
    /// </summary>
    private static long TempLength(DownloadItem item) =>
        File.Exists(item.savePath + ".temp") ? new FileInfo(item.savePath + ".temp").Length : 0;

    [Fact]
    public void Net_speed_reads_as_a_size_text_and_restarts()
    {
        // NetSpeed.Instance is shared and reading Speed clears its count, so this read discards
        // whatever earlier downloads added. Then 1,572,864 / 1,048,576 gives 1.50Mb, a second read
        // without new bytes gives zero, and 524,288 / 1,024 gives 512.00Kb.
        _ = NetSpeed.Instance.Speed;
        NetSpeed.Instance.AddDownloadSize(1_572_864);
        Assert.Equal("1.50Mb", NetSpeed.Instance.Speed);
        Assert.Equal("0.00Kb", NetSpeed.Instance.Speed);
        NetSpeed.Instance.AddDownloadSize(524_288);
        Assert.Equal("512.00Kb", NetSpeed.Instance.Speed);
    }
}
