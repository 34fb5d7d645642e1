namespace Orvix;

/// <summary>A non-public field that copies (instantiate) and layouts carry, as public fields are carried by default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
