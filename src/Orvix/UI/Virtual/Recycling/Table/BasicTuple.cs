/*
 * Stores a row's values in a fixed-length array, where a column outside the length throws.
 */
namespace Orvix.UI.Virtual.Recycling.Table;

public sealed class BasicTuple : ITuple
{
    private readonly object?[] values;

    /// <summary>A tuple of <paramref name="length"/> empty values.</summary>
    public BasicTuple(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        values = new object?[length];
    }

    /// <summary>
    /// Keeps the caller's array rather than a copy, so writes on either side show on the other.
    /// </summary>
    public BasicTuple(object?[] values) => this.values = values ?? throw new ArgumentNullException(nameof(values));

    public int Length => values.Length;

    public object? GetValue(int column) => values[column];

    public void SetValue(int column, object? value) => values[column] = value;
}
