namespace Orvix.Pack;

/// <summary>A fault in the game sources or the options that stops the build; its message is shown as it is.</summary>
public sealed class PackException : Exception
{
    public PackException(string message)
        : base(message)
    {
    }

    public PackException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
