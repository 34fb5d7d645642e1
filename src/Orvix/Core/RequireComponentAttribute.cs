namespace Orvix;

/// <summary>Adding a component of the marked type first adds each required type the object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type requiredType) : Attribute
{
    public Type RequiredType { get; } = requiredType;
}
