using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvix.Lua.Binding;

/// <summary>
/// Delegates of any signature over a Lua function, for the types no call shape covers (events and
/// callback parameters of arbitrary types): arguments are boxed into a call, the first result is
/// converted to the return type.
/// </summary>
internal static class DelegateFactory
{
    private static readonly MethodInfo CallAndConvertMethod = typeof(DelegateFactory).GetMethod(nameof(CallAndConvert), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Delegate Create(Type delegateType, LuaFunction fn)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (ps.Any(p => p.IsByRef))
        {
            throw new NotSupportedException("a Lua function cannot become a " + delegateType.FullName + ": it has by-reference parameters");
        }
        Expression args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(CallAndConvertMethod, Expression.Constant(fn), args, Expression.Constant(invoke.ReturnType));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, invoke.ReturnType);
        return Expression.Lambda(delegateType, body, ps).Compile();
    }

    private static object? CallAndConvert(LuaFunction fn, object?[] args, Type returnType)
    {
        object?[] results = fn.Call(args);
        object? first = results.Length > 0 ? results[0] : null;
        for (int i = returnType == typeof(void) ? 0 : 1; i < results.Length; i++)
        {
            (results[i] as IDisposable)?.Dispose();
        }
        if (returnType == typeof(void))
        {
            return null;
        }
        return Coerce(first, returnType);
    }

    /// <summary>Converts a value already read from Lua (long, double, string, handle, object) to a type.</summary>
    internal static object? Coerce(object? value, Type type)
    {
        if (value is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }
        if (value is LuaFunction f && typeof(Delegate).IsAssignableFrom(target))
        {
            return f.ToDelegate(target);
        }
        throw new InvalidCastException("a Lua result of type " + value.GetType().Name + " cannot become " + type.FullName);
    }
}
