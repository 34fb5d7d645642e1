namespace Orvix.Lua.Binding;

/// <summary>The zero value of a struct, as the constructor Lua calls when the struct declares none.</summary>
internal static class ValueDefaults
{
    public static T Create<T>() where T : struct => default;
}
