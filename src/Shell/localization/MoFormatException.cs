namespace Runtime;

/// <summary>A damaged catalogue: the message says what was wrong and where.</summary>
public sealed class MoFormatException(string message) : Exception(message);
