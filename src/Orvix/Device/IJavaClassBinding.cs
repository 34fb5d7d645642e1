namespace Orvix.Device;

/// <summary>
/// What stands behind one Java class name in <see cref="JavaRegistry"/>: its static methods and fields, and its
/// constructors. A constructor returns the instance that later instance calls go to; an instance may implement
/// <see cref="IJavaInstance"/> or be any object whose public members carry the Java names.
/// </summary>
public interface IJavaClassBinding
{
    object? CallStatic(string method, object?[] args);

    object? GetStatic(string field);

    void SetStatic(string field, object? value);

    object NewInstance(object?[] args);
}
