namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>The kind of value a table column holds, which decides how it shows and sorts.</summary>
public enum TableValueType
{
    RawString = 0,
    String = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    Bool = 6,
    EnumValue = 7,
}
