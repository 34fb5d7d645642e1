using Orvix.Device;

/// <summary>A movie command read from the room SDK's Java object.</summary>
public sealed class QMSDKAndroidMovieData : QMSDKMovieData
{
    public QMSDKAndroidMovieData(JavaObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        senderUid = data.Get<string>("senderUid");
        targetUid = data.Get<string>("targetUid");
        cmdType = data.Get<int>("cmdType");
        cmdData = data.Get<string>("cmdData");
    }
}
