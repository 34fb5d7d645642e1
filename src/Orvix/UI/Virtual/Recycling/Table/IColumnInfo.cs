namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>A table column: its name, the text its header shows, and the kind of its values.</summary>
public interface IColumnInfo
{
    string Name { get; set; }

    string DisplayName { get; set; }

    TableValueType ValueType { get; set; }

    /// <summary>For <see cref="TableValueType.EnumValue"/> columns: the enumeration the values belong to.</summary>
    Type? EnumValueType { get; set; }
}
