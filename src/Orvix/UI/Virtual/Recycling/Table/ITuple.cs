namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>One row of a table: a value per column.</summary>
public interface ITuple
{
    int Length { get; }

    object? GetValue(int column);

    void SetValue(int column, object? value);
}
