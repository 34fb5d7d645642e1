/*
 * Holds a column's description; the display name starts as the name but does not follow later
 * changes to it.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

public class BasicColumnInfo(string name, TableValueType valueType, Type? enumValueType = null) : IColumnInfo
{
    public string Name { get; set; } = name;

    public string DisplayName { get; set; } = name;

    public TableValueType ValueType { get; set; } = valueType;

    public Type? EnumValueType { get; set; } = enumValueType;
}
