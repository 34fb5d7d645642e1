namespace Orvix.Client;

/// <summary>
/// A start the client cannot make, told in one line: exit code 2 when the command line cannot work as given (a
/// file it names is missing or malformed), 1 when the machine does not let it (a port taken, a folder it cannot
/// write).
/// </summary>
public sealed class StartupException : Exception
{
    public StartupException()
        : this("the client cannot start", 1)
    {
    }

    public StartupException(string message)
        : this(message, 1)
    {
    }

    public StartupException(string message, Exception innerException)
        : base(message, innerException)
    {
        ExitCode = 1;
    }

    public StartupException(string message, int exitCode)
        : base(message)
    {
        ExitCode = exitCode;
    }

    public int ExitCode { get; }
}
