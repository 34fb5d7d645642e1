namespace Orvix.Device;

/// <summary>
/// A managed object that implements a Java interface. The Java side calls it through <see cref="Invoke"/>, often on
/// a thread of its own; by default a call goes to the public instance method of the same name whose parameters fit
/// the arguments. Derived types keep their callbacks thread-safe or hand the work to the main thread.
/// </summary>
public class JavaProxy
{
    public JavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaInterface);
        this.javaInterface = javaInterface;
    }

    /// <summary>The full Java name of the interface, for example "android.content.DialogInterface$OnClickListener".</summary>
    public string javaInterface { get; }

    /// <summary>Called by the Java side. Throws <see cref="JavaException"/> when no method fits.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        args ??= [];
        switch (methodName)
        {
            // What every Java object answers, so a proxy can sit in Java collections.
            case "toString" when args.Length == 0:
                return $"{javaInterface} proxy {GetType().Name}";
            case "hashCode" when args.Length == 0:
                return GetHashCode();
            case "equals" when args.Length == 1:
                return ReferenceEquals(this, args[0]);
        }

        return JavaReflection.Invoke(GetType(), this, methodName, args);
    }

    /// <summary>Whether this proxy implements the Java interface <paramref name="interfaceName"/>.</summary>
    public bool Implements(string interfaceName) => string.Equals(javaInterface, interfaceName, StringComparison.Ordinal);
}
