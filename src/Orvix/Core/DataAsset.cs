namespace Orvix;

/// <summary>
/// A plain data asset: a type of the game's own whose public fields (and fields marked
/// <see cref="SerializeFieldAttribute"/>) come from a JSON file. <see cref="Resources"/> loads one from a ".json" or
/// ".asset" file by path without extension, for any concrete subclass asked for.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Called after the fields have been read from the file; check or derive values here.</summary>
    protected virtual void OnLoaded()
    {
    }

    internal void InvokeOnLoaded() => OnLoaded();
}
