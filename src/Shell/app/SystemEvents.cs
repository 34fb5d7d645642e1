namespace Runtime;

/// <summary>
/// Raises the shell's system events: native listeners hear them first, then the game through
/// <see cref="LuaEngine.FireEvent"/> (which does nothing while no Lua environment exists).
/// </summary>
public static class SystemEvents
{
    /// <summary>Raised on the thread that fired the event, before the scripts hear of it.</summary>
    public static event Action<InternalEvents, string>? Fired;

    public static void Fire(InternalEvents e, string parameter)
    {
        Fired?.Invoke(e, parameter);
        LuaEngine.FireEvent(e.ToString(), parameter);
    }
}
