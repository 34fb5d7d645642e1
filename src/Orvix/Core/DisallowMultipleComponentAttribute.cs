namespace Orvix;

/// <summary>At most one component of the marked type per scene object; adding another returns the existing one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}
