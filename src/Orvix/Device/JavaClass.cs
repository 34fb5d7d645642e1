namespace Orvix.Device;

/// <summary>A reference to a Java class for its static methods and fields.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className)
        : base(className, classOnly: true)
    {
    }
}
