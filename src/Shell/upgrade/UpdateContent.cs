namespace Runtime;

/// <summary>What the update prompt shows and what its two buttons do.</summary>
public record struct UpdateContent
{
    public string tipInfo;

    /// <summary>Forced mode shows only the now button; otherwise only the later button is shown.</summary>
    public bool isForceUpdate;

    public Action? laterFunc;

    public Action? nowFunc;
}
