namespace Runtime;

public partial class WebClientEx
{
    /// <summary>One transfer: its files, its request and response, and whether it should go on.</summary>
    public class DownloadFileRangeState
    {
        public const string tmpSuffix = ".temp";

        /// <summary>Read when the completion is delivered, so listeners added after the start hear it too.</summary>
        public readonly Func<AsyncCompletedEventHandlerEx?> onCompleted;

        public HttpRequestMessage? mRequest;
        public HttpResponseMessage? mRespone;
        public Stream? mStream;
        public FileStream? mFileStream;
        public Exception? mException;
        public string mTempPath = string.Empty;
        public string mPath = string.Empty;
        public string mUrl = string.Empty;
        public object? mUserState;

        private readonly CancellationTokenSource io = new();
        private volatile bool rangeDownload;
        private int closed;

        public DownloadFileRangeState(Func<AsyncCompletedEventHandlerEx?> onCompleted)
        {
            this.onCompleted = onCompleted;
        }

        /// <summary>True while the transfer should go on; cleared by <see cref="CancelAsync"/> from the main thread.</summary>
        public bool mIsRangeDownload
        {
            get => rangeDownload;
            set => rangeDownload = value;
        }

        internal CancellationToken IoToken => io.Token;

        /// <summary>Set once the worker has moved the finished file to its name.</summary>
        internal bool Completed { get; set; }

        internal void CancelIo()
        {
            try
            {
                io.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        /// <summary>The first close wins; a second (after a failed rename) only records its error.</summary>
        internal bool TryBeginClose() => Interlocked.Exchange(ref closed, 1) == 0;
    }
}
