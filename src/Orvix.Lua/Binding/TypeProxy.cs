namespace Orvix.Lua.Binding;

/// <summary>What Lua holds for a managed type: its static members, constructors and nested types.</summary>
internal sealed class TypeProxy(Type type)
{
    public Type Type { get; } = type;

    public override string ToString() => "type " + Type.FullName;
}
