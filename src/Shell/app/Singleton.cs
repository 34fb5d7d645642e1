namespace Runtime.Pattern;

/// <summary>
/// Base of the shell's process-wide services. The one instance is built the first time the type is touched and lives
/// for the process; a service that needs to forget its state offers its own reset instead of being rebuilt, so every
/// holder of <see cref="Instance"/> keeps seeing the same object.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    // The runtime runs this initialiser once, under its type-initialisation lock, before any other use of the type.
#pragma warning disable IDE1006 // the name subclasses and scripts know
    private static readonly T ms_Instance = Create();
#pragma warning restore IDE1006

    protected Singleton()
    {
    }

    public static T Instance => ms_Instance;

    private static T Create()
    {
        // Services keep their constructor private or protected so nobody makes a second one by mistake.
        return (T)(Activator.CreateInstance(typeof(T), nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create the singleton {typeof(T).FullName}."));
    }
}
