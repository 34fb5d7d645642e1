namespace Runtime;

/// <summary>A stored script that failed its signature check or could not be decrypted.</summary>
public sealed class ScriptRejectedException(string scriptName, Exception inner)
    : Exception($"script \"{scriptName}\" was refused: {inner.Message}", inner)
{
    public string ScriptName { get; } = scriptName;
}
