using System.Globalization;

namespace Orvix.Device;

/// <summary>
/// How values cross the bridge: strings, numbers and booleans as themselves, byte buffers as signed Java byte arrays,
/// Java objects as <see cref="JavaObject"/> references and proxies as themselves.
/// </summary>
internal static class JavaValues
{
    /// <summary>Whether <paramref name="value"/> can be handed to a parameter of <paramref name="type"/>.</summary>
    public static bool Fits(object? value, Type type)
    {
        if (value is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        if (type.IsInstanceOfType(value))
        {
            return true;
        }

        if (value is byte[] && type == typeof(sbyte[]) || value is sbyte[] && type == typeof(byte[]))
        {
            return true;
        }

        if (value is JavaObject wrapped && wrapped.Instance is { } inner && type.IsInstanceOfType(inner))
        {
            return true;
        }

        // An object the Java side hands over (a frame, a message) reaches a JavaObject parameter as a reference to it.
        if (type == typeof(JavaObject) && value is not (string or IConvertible or JavaProxy))
        {
            return true;
        }

        return IsNumeric(value.GetType()) && IsNumeric(Nullable.GetUnderlyingType(type) ?? type);
    }

    /// <summary>Converts <paramref name="value"/> for a parameter or result of <paramref name="type"/>.</summary>
    public static object? To(object? value, Type type)
    {
        if (value is null)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }

        if (type.IsInstanceOfType(value))
        {
            return value;
        }

        switch (value)
        {
            case byte[] bytes when type == typeof(sbyte[]):
                return Array.ConvertAll(bytes, b => unchecked((sbyte)b));
            case sbyte[] signed when type == typeof(byte[]):
                return Array.ConvertAll(signed, b => unchecked((byte)b));
            case JavaObject wrapped when wrapped.Instance is { } inner && type.IsInstanceOfType(inner):
                return inner;
        }

        if (typeof(JavaObject).IsAssignableFrom(type))
        {
            return JavaObject.Wrap(value);
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is IConvertible && (IsNumeric(target) || target == typeof(string) || target == typeof(bool)))
        {
            try
            {
                return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
            {
                throw new JavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be cast to {type.Name}", ex);
            }
        }

        throw new JavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be cast to {type.Name}");
    }

    private static bool IsNumeric(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte) ||
        type == typeof(byte) || type == typeof(float) || type == typeof(double) || type == typeof(char);
}
