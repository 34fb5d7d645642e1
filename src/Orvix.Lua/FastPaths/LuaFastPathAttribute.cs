namespace Orvix.Lua.FastPaths;

/// <summary>
/// Names a type whose public members get call paths generated at build time: each member reads its arguments and
/// pushes its results itself, with no overload search and no reflection at call time. Members the generator cannot
/// serve (overloaded names, by-reference or params parameters, generic methods) keep the general path.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaFastPathAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Member names to leave on the general path.</summary>
    public string[] Exclude { get; set; } = [];
}
