/// <summary>A movie command between room users.</summary>
public class QMSDKMovieData
{
    public string? senderUid;
    public string? targetUid;
    public int cmdType;
    public string? cmdData;
}
