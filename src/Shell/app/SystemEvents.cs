namespace Runtime;

/// <summary>
/// The one place the shell raises its system events. They go to the scripts through the Lua engine once it is
/// running; native listeners (tests, tools) may watch them too.
/// </summary>
public static class SystemEvents
{
    /// <summary>Raised on the thread that fired the event, before the scripts hear of it.</summary>
    public static event Action<InternalEvents, string>? Fired;

    /// <summary>Set by the Lua engine while an environment exists; takes the event name and its parameter.</summary>
    public static Action<string, string>? ScriptSink { get; set; }

    public static void Fire(InternalEvents e, string parameter)
    {
        Fired?.Invoke(e, parameter);
        ScriptSink?.Invoke(e.ToString(), parameter);
    }
}
