namespace Runtime;

/// <summary>One row of the fixed translation table: a source text and its text in each language.</summary>
[Serializable]
public sealed class FixedObj
{
    public string key = string.Empty;
    public string en = string.Empty;
    public string zh_TW = string.Empty;
    public string zh_CN = string.Empty;
    public string kr = string.Empty;
    public string in_ID = string.Empty;
}
