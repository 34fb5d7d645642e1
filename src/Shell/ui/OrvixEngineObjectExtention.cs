using Orvix;

namespace Runtime;

/// <summary>Null tests that also see through engine objects which are destroyed but still referenced.</summary>
public static class OrvixEngineObjectExtention
{
    /// <summary>True when <paramref name="o"/> is absent or is an engine object that has been destroyed.</summary>
    public static bool IsNull(this object? o) => o is null || (o is EngineObject engineObject && engineObject.IsDestroyed);
}
