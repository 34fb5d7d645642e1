namespace Orvix.Device;

/// <summary>
/// A failure on the Java side of the bridge: a class, method or field that does not exist, arguments that do not fit,
/// or an exception thrown by the Java method itself. The message starts with the Java exception's class name, as the
/// device's own log would show it.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public JavaException()
    {
    }
}
