/*
 * Finds a public method, constructor, field or property of a managed type by name at run time, and
 * calls, reads or writes it. ReflectedJavaClass enters here with a null target for the static
 * side, while JavaProxy passes itself as the target for instance calls. Arguments are checked with
 * JavaValues.Fits and converted with JavaValues.To before a member runs. Failed lookups, and
 * exceptions thrown inside invoked members, reach the caller as JavaException. No state is kept
 * between calls.
 */
using System.Reflection;

namespace Orvix.Device;

/// <summary>Calls by Java name onto the public members of a managed type that stands for a Java class.</summary>
internal static class JavaReflection
{
    /// <summary>
    /// Names match case-sensitively, and the first candidate whose parameters bind wins; overloads
    /// are not ranked by closeness. An int argument fits both an int and a double parameter, so
    /// listing order decides between two such overloads.
    /// </summary>
    public static object? Invoke(Type type, object? target, string method, object?[] args)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var candidate in type.GetMethods(flags))
        {
            if (!string.Equals(candidate.Name, method, StringComparison.Ordinal))
            {
                continue;
            }

            var parameters = candidate.GetParameters();
            if (TryBind(parameters, args, out var bound))
            {
                return Run(() => candidate.Invoke(target, bound));
            }
        }

        throw new JavaException(
            $"java.lang.NoSuchMethodError: no {(target is null ? "static " : string.Empty)}method {method} with {args.Length} fitting arguments in {type.Name}");
    }

    public static object Construct(Type type, object?[] args)
    {
        foreach (var ctor in type.GetConstructors())
        {
            if (TryBind(ctor.GetParameters(), args, out var bound))
            {
                return Run(() => ctor.Invoke(bound))!;
            }
        }

        throw new JavaException($"java.lang.NoSuchMethodError: no constructor with {args.Length} fitting arguments in {type.Name}");
    }

    public static object? GetField(Type type, object? target, string name)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        if (type.GetField(name, flags) is { } field)
        {
            return field.GetValue(target);
        }

        // Java fields may be modelled as properties: JavaPlayer.currentActivity is found here, not
        // by the field lookup. The getter runs code, hence Run.
        if (type.GetProperty(name, flags) is { CanRead: true } property)
        {
            return Run(() => property.GetValue(target));
        }

        throw new JavaException($"java.lang.NoSuchFieldError: no field {name} in {type.Name}");
    }

    public static void SetField(Type type, object? target, string name, object? value)
    {
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        // Readonly fields are passed over, and a get-only property fails the CanWrite test below,
        // so both end in NoSuchFieldError.
        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            field.SetValue(target, JavaValues.To(value, field.FieldType));
            return;
        }

        if (type.GetProperty(name, flags) is { CanWrite: true } property)
        {
            Run(() =>
            {
                property.SetValue(target, JavaValues.To(value, property.PropertyType));
                return null;
            });
            return;
        }

        throw new JavaException($"java.lang.NoSuchFieldError: no writable field {name} in {type.Name}");
    }

    /// <summary>
    /// The exact form goes first, so a caller that already passes a fitting array has it used as it
    /// is, not nested in another.
    /// </summary>
    private static bool TryBind(ParameterInfo[] parameters, object?[] args, out object?[] bound) =>
        TryBindExactly(parameters, args, out bound) || TryBindVarargs(parameters, args, out bound);

    /// <summary>
    /// A Java varargs method (a C# <c>params</c> array last) takes the call's remaining arguments, none or many,
    /// gathered into an array of its element type, as the Java side does.
    /// </summary>
    private static bool TryBindVarargs(ParameterInfo[] parameters, object?[] args, out object?[] bound)
    {
        bound = [];
        var fixedCount = parameters.Length - 1;
        // With no parameters fixedCount is -1, and this test must come first to keep the indexing
        // below in range.
        if (fixedCount < 0 || args.Length < fixedCount || !parameters[fixedCount].IsDefined(typeof(ParamArrayAttribute), false)
            || parameters[fixedCount].ParameterType.GetElementType() is not { } element)
        {
            return false;
        }

        if (!TryBindExactly(parameters[..fixedCount], args[..fixedCount], out var head))
        {
            return false;
        }

        // For (string, params int[]) and arguments "a", 1, 2, fixedCount is 1 and this array gets
        // two slots; with "a" alone it is empty.
        var rest = Array.CreateInstance(element, args.Length - fixedCount);
        for (var i = fixedCount; i < args.Length; i++)
        {
            if (!JavaValues.Fits(args[i], element))
            {
                return false;
            }

            rest.SetValue(JavaValues.To(args[i], element), i - fixedCount);
        }

        bound = [.. head, rest];
        return true;
    }

    private static bool TryBindExactly(ParameterInfo[] parameters, object?[] args, out object?[] bound)
    {
        bound = [];
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!JavaValues.Fits(args[i], parameters[i].ParameterType))
            {
                return false;
            }
        }

        // Conversion starts only once every argument fits. Fits compares types, not magnitudes: a
        // long of 3000000000 passes for an int, then To throws ClassCastException, which ends the
        // lookup.
        bound = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            bound[i] = JavaValues.To(args[i], parameters[i].ParameterType);
        }

        return true;
    }

    private static object? Run(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is JavaException java)
        {
            // Unwrapped so the Java error name in its message survives; the broader catch below
            // would relabel it as RuntimeException.
            throw java;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            // What the Java method threw reaches the caller as a Java exception, as it would on the device.
            throw new JavaException($"java.lang.RuntimeException: {inner.Message}", inner);
        }
    }
}
