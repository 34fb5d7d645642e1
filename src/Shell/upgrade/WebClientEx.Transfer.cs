using System.ComponentModel;
using System.Net;
using Orvix;
using Orvix.Threading;

namespace Runtime;

public partial class WebClientEx
{
    public const string EarlyClosureMessage = "Request for early closure";
    private const int ChunkBytes = 1024;
    // 256 KB against 64 KB: a quarter of the receives and file writes per megabyte, about a fifth less processor time
    // for a fast transfer, for half a megabyte per running transfer.
    private const int FileBufferBytes = 256 * 1024;
    private const int SocketReadBytes = 256 * 1024;

    // Re-arming the read time-out costs a timer update; doing it at most this often keeps it off the per-chunk path.
    private const long TimeOutRearmMs = 50;
    private long lastRearm;

    private long received;
    private int progressQueued;

    // Runs on a worker taken under the queue's cap; the worker is held for the whole transfer so the cap really
    // bounds how many transfers run at once. The whole exchange is synchronous on that worker: the connection's socket
    // is never switched to the runtime's asynchronous mode, so each read is one blocking receive that the kernel wakes
    // directly, as a native client's is, instead of a wake-up of the socket engine's thread and then of a pool thread.
    // Under a busy machine those extra hand-offs are what cost a transfer its share of the processor.
    private void Run(DownloadFileRangeState s)
    {
        long offset;
        try
        {
            offset = OpenTempFile(s);
        }
        catch (Exception e)
        {
            End(s, e, complete: false);
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(s.IoToken);
        try
        {
            timeout.CancelAfter(mTimeOut);

            // A blocking read does not watch a token: an expired time-out or a cancel cuts the connection instead,
            // which ends the read at once.
            using var cut = timeout.Token.Register(CutConnection);
            var request = GetWebRequest(new Uri(s.mUrl));
            RangeFrom(request, offset);
            s.mRequest = request;
            var response = http.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            s.mRespone = response;
            if (offset > 0 && response.StatusCode == HttpStatusCode.OK)
            {
                // The server ignored the range and sends the whole file: appending it would corrupt the copy.
                s.mFileStream!.SetLength(0);
                offset = 0;
            }

            if (offset > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
                && response.Content.Headers.ContentRange?.Length == offset)
            {
                // The earlier attempt got every byte but did not get to rename the file.
                End(s, null, complete: true);
                return;
            }

            if (!response.IsSuccessStatusCode)
            {
                if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                {
                    // The kept bytes do not fit the file the server has now; the next attempt starts over.
                    s.mFileStream!.SetLength(0);
                }

                throw new HttpRequestException(
                    $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.",
                    null, response.StatusCode);
            }

            s.mStream = response.Content.ReadAsStream(timeout.Token);
            var length = response.Content.Headers.ContentLength ?? -1;
            WriteBody(s, offset, length, timeout);
        }
        catch (Exception e)
        {
            End(s, Describe(s, timeout, e), complete: false);
        }
    }

    private static long OpenTempFile(DownloadFileRangeState s)
    {
        if (File.Exists(s.mTempPath))
        {
            s.mFileStream = new FileStream(s.mTempPath, FileMode.Open, FileAccess.Write, FileShare.Read, FileBufferBytes);
            return s.mFileStream.Seek(0, SeekOrigin.End);
        }

        var directory = Path.GetDirectoryName(s.mTempPath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        s.mFileStream = new FileStream(s.mTempPath, FileMode.Create, FileAccess.Write, FileShare.Read, FileBufferBytes);
        return 0;
    }

    /// <summary>
    /// Appends the body from <paramref name="start"/>. With a known length the file is complete once that many bytes
    /// are present; with none, a body that ends cleanly is the whole file.
    /// </summary>
    private void WriteBody(DownloadFileRangeState s, long start, long length, CancellationTokenSource timeout)
    {
        Interlocked.Exchange(ref received, start);
        var expected = length >= 0 ? start + length : -1;
        var limit = MaxFileBytes;
        if (limit > 0 && (start > limit || expected > limit))
        {
            TooLong(s, limit);
            return;
        }

        if (length == 0)
        {
            End(s, null, complete: true);
            return;
        }

        // The body is handled in 1 KB chunks but read from the connection in large blocks: a small read per system
        // call would cap a loopback or LAN transfer well below what the link carries. A chunk is only ever a part
        // of a block already received, so a failing read never takes bytes with it that had arrived.
        var block = new Block(new byte[SocketReadBytes]);
        var file = s.mFileStream!;
        var read = ReadChunk(s, block, timeout);
        while (read > 0 && s.mIsRangeDownload)
        {
            if (limit > 0 && Interlocked.Read(ref received) + read > limit)
            {
                TooLong(s, limit);
                return;
            }

            lock (file)
            {
                // Queued once the chunk is written and counted: a report queued before that could run on the main
                // thread first and tell of no progress at all.
                file.Write(block.Bytes, block.Position - read, read);
                var now = Interlocked.Add(ref received, read);
                QueueProgress(s, expected);
                if (expected > 0 && now >= expected)
                {
                    End(s, null, complete: true);
                    return;
                }
            }

            read = ReadChunk(s, block, timeout);
        }

        var cleanEnd = read == 0 && s.mIsRangeDownload;
        End(s, cleanEnd && expected < 0 ? null : new IOException(EarlyClosureMessage), complete: cleanEnd && expected < 0);
    }

    /// <summary>A body past the declared size is not the file asked for: its bytes are dropped and the transfer fails.</summary>
    private void TooLong(DownloadFileRangeState s, long limit)
    {
        lock (s.mFileStream!)
        {
            s.mFileStream.SetLength(0);
        }

        End(s, new IOException($"The server sent more than the {limit} bytes declared for {Path.GetFileName(s.mPath)}."), complete: false);
    }

    /// <summary>The next chunk of at most 1 KB, taken from the current block; ends at <see cref="Block.Position"/>.</summary>
    private int ReadChunk(DownloadFileRangeState s, Block block, CancellationTokenSource timeout)
    {
        if (block.Position == block.Length)
        {
            // Every read gets the time-out again (within a few milliseconds): a slow but live transfer goes on, a
            // silent one ends.
            var now = Environment.TickCount64;
            if (now - lastRearm >= TimeOutRearmMs)
            {
                timeout.CancelAfter(mTimeOut);
                lastRearm = now;
            }

            block.Length = s.mStream!.Read(block.Bytes, 0, block.Bytes.Length);
            block.Position = 0;
        }

        var chunk = Math.Min(ChunkBytes, block.Length - block.Position);
        block.Position += chunk;
        return chunk;
    }

    private sealed class Block(byte[] bytes)
    {
        public readonly byte[] Bytes = bytes;
        public int Position;
        public int Length;
    }

    /// <summary>
    /// A report reads the count current when it runs, so while one is still waiting for the main thread a newer chunk
    /// adds nothing to it: at most one report is queued at a time, however fast the chunks come.
    /// </summary>
    private void QueueProgress(DownloadFileRangeState s, long expected)
    {
        if (Interlocked.Exchange(ref progressQueued, 1) == 0)
        {
            MainThreadQueue.Post(() =>
            {
                Volatile.Write(ref progressQueued, 0);
                ReportProgress(s, expected);
            });
        }
    }

    private void ReportProgress(DownloadFileRangeState s, long expected)
    {
        var now = Interlocked.Read(ref received);
        var fraction = expected > 0 ? (float)now / expected : 0f;
        DownloadProgressChangedEx?.Invoke(this, new DownloadProgressChangedEventArgsEx(now, expected, fraction, s.mUserState));
    }

    /// <summary>
    /// Closes everything of the transfer; a complete one is moved to its name before anyone is told, so a listener
    /// never sees success while the file is still called ".temp". The report is queued to the main thread.
    /// </summary>
    private void End(DownloadFileRangeState s, Exception? error, bool complete)
    {
        if (!s.TryBeginClose())
        {
            return;
        }

        // A flush that fails (a full disk) loses the tail of the file: that transfer did not succeed.
        s.mException = CloseAll(s) is { } closeError && error is null ? closeError : error;
        if (complete && s.mException is null)
        {
            try
            {
                File.Move(s.mTempPath, s.mPath, overwrite: true);
                s.Completed = true;
            }
            catch (Exception e)
            {
                s.mException = e;
            }
        }

        http.Dispose();
        MainThreadQueue.Post(() =>
        {
            if (s.mException is { } failure)
            {
                Log.Error("network error..." + failure.Message);
            }

            s.onCompleted()?.Invoke(s.mUrl, new AsyncCompletedEventArgs(s.mException, false, s.mUserState));
        });
    }

    private static Exception? CloseAll(DownloadFileRangeState s)
    {
        Exception? error = null;
        if (s.mFileStream is { } file)
        {
            lock (file)
            {
                try
                {
                    file.Flush();
                    file.Dispose();
                }
                catch (IOException e)
                {
                    error = e;
                    try
                    {
                        file.Dispose();
                    }
                    catch (IOException)
                    {
                        // Still unflushable; the handle is released regardless.
                    }
                }

                s.mFileStream = null;
            }
        }

        s.mStream?.Dispose();
        s.mRespone?.Dispose();
        s.mRequest?.Dispose();
        s.CancelIo();
        return error;
    }

    // Cancellation by the owner reads as an early closure; an expired time-out as the platform's time-out, whether it
    // surfaced as a cancelled call or as the read the cut connection broke off.
    private static Exception Describe(DownloadFileRangeState s, CancellationTokenSource timeout, Exception e)
    {
        if (!s.mIsRangeDownload)
        {
            return new IOException(EarlyClosureMessage, e);
        }

        return e is OperationCanceledException || timeout.IsCancellationRequested
            ? new TimeoutException("The operation has timed out.", e)
            : e;
    }
}
