namespace Orvix.Device;

/// <summary>
/// A Java class served by a managed type whose public members carry the Java names: static methods and fields for
/// the class's static side, constructors and instance members for its objects.
/// </summary>
public sealed class ReflectedJavaClass : IJavaClassBinding
{
    public ReflectedJavaClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type = type;
    }

    public Type Type { get; }

    public object? CallStatic(string method, object?[] args) => JavaReflection.Invoke(Type, null, method, args);

    public object? GetStatic(string field) => JavaReflection.GetField(Type, null, field);

    public void SetStatic(string field, object? value) => JavaReflection.SetField(Type, null, field, value);

    public object NewInstance(object?[] args) => JavaReflection.Construct(Type, args);
}
