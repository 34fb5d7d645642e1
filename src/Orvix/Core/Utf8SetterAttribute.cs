namespace Orvix;

/// <summary>
/// Names the method that sets a string property from UTF-8 bytes (<c>void Method(ReadOnlySpan&lt;byte&gt;)</c>), with
/// the same result as setting the property to the decoded text. Callers that hold text as UTF-8 (a script's strings)
/// set it through that method without making a managed string for each text. It applies to the property it is
/// declared on; an override of the property in a subtype is set through the property.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class Utf8SetterAttribute(string methodName) : Attribute
{
    public string MethodName { get; } = methodName;
}
