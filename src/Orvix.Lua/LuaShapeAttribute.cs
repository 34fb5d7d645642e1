namespace Orvix.Lua;

/// <summary>Marks a <see cref="LuaFunction"/> method as a call shape that delegate types bind to.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class LuaShapeAttribute : Attribute
{
}
