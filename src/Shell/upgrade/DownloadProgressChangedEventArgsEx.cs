namespace Runtime;

/// <summary>Progress of one ranged transfer; counts include the bytes kept from an earlier attempt.</summary>
public class DownloadProgressChangedEventArgsEx : EventArgs
{
    public object? UserState;

    public DownloadProgressChangedEventArgsEx(long received, long toReceive, float progressPercentage, object? userState)
    {
        BytesReceived = received;
        TotalBytesToReceive = toReceive;
        ProgressPercentage = progressPercentage;
        UserState = userState;
    }

    public long BytesReceived { get; }

    public long TotalBytesToReceive { get; }

    /// <summary>A fraction from 0 to 1, despite the name.</summary>
    public float ProgressPercentage { get; }
}
