using Orvix;

namespace Runtime.Pattern;

/// <summary>
/// Base of components of which the shell wants one: the first one created registers itself, and reading
/// <see cref="Instance"/> while none is registered (or the registered one is destroyed) makes a new one. Destroying
/// any component of the type, or quitting, drops the registration.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    private static T? instance;

    protected MonoSingleton()
        : this(register: true)
    {
    }

    /// <summary>For a type that keeps its own instance: with <paramref name="register"/> false nothing registers here.</summary>
    protected MonoSingleton(bool register)
    {
        if (register && (instance is null || instance.IsDestroyed))
        {
            instance = (T)this;
        }
    }

    /// <summary>
    /// The registered component, or a new one. Components here always belong to a scene object, so a new one gets a
    /// scene object of its own, named after the type, that nothing else uses.
    /// </summary>
    public static T Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = null;
                var created = new SceneObject(typeof(T).Name).AddComponent<T>();
                instance ??= created;
            }

            return instance;
        }
    }

    /// <summary>Whether a live component is registered, without creating one.</summary>
    public static bool HasInstance => instance is not null && !instance.IsDestroyed;

    protected override void OnDestroy()
    {
        // Dropped whichever component of the type goes, as callers of Instance expect a fresh one afterwards.
        instance = null;
        base.OnDestroy();
    }

    protected override void OnApplicationQuit()
    {
        instance = null;
        base.OnApplicationQuit();
    }
}
