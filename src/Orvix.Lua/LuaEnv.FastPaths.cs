namespace Orvix.Lua;

public sealed partial class LuaEnv
{
    /// <summary>
    /// Whether members with generated call paths use them (the default). Off, every member goes through the general,
    /// reflective path, as measurements of the two need; set it before scripts first touch a member.
    /// </summary>
    public bool UseFastPaths { get; set; } = true;
}
