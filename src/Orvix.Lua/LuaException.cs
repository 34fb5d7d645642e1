namespace Orvix.Lua;

/// <summary>
/// A Lua error that reached managed code: the message as Lua raised it, followed by the Lua traceback.
/// When the error began as a managed exception inside a callback, that exception is the inner exception.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message) : base(message)
    {
    }

    public LuaException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}
