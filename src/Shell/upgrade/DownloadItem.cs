namespace Runtime;

/// <summary>One file of a download batch; <see cref="url"/> is its key.</summary>
public class DownloadItem
{
    public string name = string.Empty;
    public string url = string.Empty;
    public string savePath = string.Empty;
    public long size;
    public long downloaded;
}
