namespace Orvix;

/// <summary>A packaged asset loading in the background; <see cref="asset"/> is set (or stays null) once done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path)
    {
        this.path = path;
    }

    public string path { get; }

    public EngineObject? asset { get; private set; }

    internal void Finish(EngineObject? loaded)
    {
        asset = loaded;
        Complete();
    }
}
