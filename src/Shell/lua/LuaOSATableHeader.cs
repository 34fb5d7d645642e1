using Orvix.UI.Virtual.Recycling.Table;

namespace Runtime;

/// <summary>A column of a Lua table: renaming it to a new name resets its display name to that name.</summary>
public sealed class LuaOSATableHeader : IColumnInfo
{
    private string name;

    public LuaOSATableHeader(string name, TableValueType valueType, Type? enumValueType)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        DisplayName = name;
        ValueType = valueType;
        EnumValueType = enumValueType;
    }

    public string Name
    {
        get => name;
        set
        {
            if (!string.Equals(name, value, StringComparison.Ordinal))
            {
                name = value;
                DisplayName = value;
            }
        }
    }

    public string DisplayName { get; set; }

    public TableValueType ValueType { get; set; }

    public Type? EnumValueType { get; set; }
}
