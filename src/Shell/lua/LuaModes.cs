namespace Runtime;

/// <summary>Names of the two script protection modes; the Lua engine publishes the same texts.</summary>
public static class LuaModes
{
    public const string Signature = "LUA_SIGNATURE";
    public const string DecryptOnly = "LUA_DECRYPT_ONLY";
}
