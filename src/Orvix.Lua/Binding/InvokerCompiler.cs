using System.Linq.Expressions;
using System.Reflection;

namespace Orvix.Lua.Binding;

/// <summary>
/// Compiles member calls into <see cref="StackInvoker"/>s with expression trees: arguments are read with
/// typed stack reads and results pushed with typed pushes, so a call with numbers and strings makes no
/// managed garbage. Members with by-reference parameters use reflection instead (their out values come
/// back as extra results).
/// </summary>
internal static class InvokerCompiler
{
    private static readonly ParameterExpression TranslatorParam = Expression.Parameter(typeof(ObjectTranslator), "t");
    private static readonly ParameterExpression StateParam = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression FirstParam = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression TopParam = Expression.Parameter(typeof(int), "top");
    private static readonly ParameterExpression TargetParam = Expression.Parameter(typeof(object), "target");

    private static readonly MethodInfo ConvertMethod = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.Convert), [typeof(IntPtr), typeof(int), typeof(Type), typeof(ArgKind)])!;
    private static readonly MethodInfo ReadParamsMethod = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ReadParams))!;

    public static bool NeedsReflection(MethodBase m) => m.GetParameters().Any(p => p.ParameterType.IsByRef);

    public static StackInvoker Compile(MethodBase method)
    {
        if (NeedsReflection(method))
        {
            return ReflectionInvoker(method);
        }
        ParameterInfo[] ps = method.GetParameters();
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            Expression idx = Expression.Add(FirstParam, Expression.Constant(i));
            if (i == ps.Length - 1 && ps[i].IsDefined(typeof(ParamArrayAttribute)))
            {
                Type element = ps[i].ParameterType.GetElementType()!;
                args[i] = Expression.Convert(Expression.Call(TranslatorParam, ReadParamsMethod, StateParam, idx, TopParam, Expression.Constant(element)), ps[i].ParameterType);
                continue;
            }
            Expression read = Read(ps[i].ParameterType, idx);
            if (ps[i].IsOptional)
            {
                object? dv = ps[i].HasDefaultValue ? ps[i].DefaultValue : null;
                Expression fallback = dv is null || dv == DBNull.Value
                    ? Expression.Default(ps[i].ParameterType)
                    : Expression.Convert(Expression.Constant(dv), ps[i].ParameterType);
                read = Expression.Condition(Expression.LessThanOrEqual(idx, TopParam), read, fallback);
            }
            args[i] = read;
        }

        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo { IsStatic: true } mi => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(Expression.Convert(TargetParam, mi.DeclaringType!), mi, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        return Finish(call);
    }

    /// <summary>A getter for a field: target at the slot before <c>first</c> is ignored; pushes the value.</summary>
    public static StackInvoker CompileFieldGet(FieldInfo field)
    {
        Expression value = field.IsLiteral
            ? Expression.Constant(field.GetValue(null), field.FieldType)
            : field.IsStatic ? Expression.Field(null, field) : Expression.Field(Expression.Convert(TargetParam, field.DeclaringType!), field);
        return Finish(value);
    }

    /// <summary>A setter for a field: the value is read from slot <c>first</c>.</summary>
    public static StackInvoker CompileFieldSet(FieldInfo field)
    {
        if (field.DeclaringType!.IsValueType && !field.IsStatic)
        {
            // Set on the box itself, which is the value Lua holds.
            return (t, L, first, top, target) =>
            {
                field.SetValue(target, t.Convert(L, first, field.FieldType));
                return 0;
            };
        }
        Expression owner = field.IsStatic ? null! : Expression.Convert(TargetParam, field.DeclaringType!);
        Expression assign = Expression.Assign(Expression.Field(owner, field), Read(field.FieldType, FirstParam));
        return Finish(Expression.Block(typeof(void), assign));
    }

    private static StackInvoker Finish(Expression call)
    {
        Expression body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Push(call);
        return Expression.Lambda<StackInvoker>(body, TranslatorParam, StateParam, FirstParam, TopParam, TargetParam).Compile();
    }

    private static Expression Read(Type type, Expression idx)
    {
        ArgKind kind = ObjectTranslator.KindOf(type);
        switch (kind)
        {
            case ArgKind.Bool:
                return Expression.Call(typeof(StackIO), nameof(StackIO.ReadBool), null, StateParam, idx);
            case ArgKind.Integer:
                return Expression.ConvertChecked(Expression.Call(typeof(StackIO), nameof(StackIO.ReadInteger), null, StateParam, idx), type);
            case ArgKind.Float:
                return Expression.Convert(Expression.Call(typeof(StackIO), nameof(StackIO.ReadNumber), null, StateParam, idx), type);
            case ArgKind.String:
                return Expression.Call(typeof(StackIO), nameof(StackIO.ReadString), null, StateParam, idx);
            case ArgKind.Enum:
                return Expression.Call(typeof(StackIO), nameof(StackIO.ReadEnum), [type], TranslatorParam, StateParam, idx);
            default:
                Expression boxed = Expression.Call(TranslatorParam, ConvertMethod, StateParam, idx, Expression.Constant(type), Expression.Constant(kind));
                return Expression.Convert(boxed, type);
        }
    }

    private static Expression Push(Expression value)
    {
        Type t = value.Type;
        if (t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(string))
        {
            return Expression.Call(typeof(StackIO), nameof(StackIO.Push), null, TranslatorParam, StateParam, value);
        }
        if (t.IsEnum)
        {
            // Lua sees an enum as its integer; going through object would box it.
            Expression number = Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long));
            return Expression.Call(typeof(StackIO), nameof(StackIO.Push), null, TranslatorParam, StateParam, number);
        }
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint))
        {
            return Expression.Call(typeof(StackIO), nameof(StackIO.Push), null, TranslatorParam, StateParam, Expression.Convert(value, typeof(long)));
        }
        return Expression.Call(typeof(StackIO), nameof(StackIO.PushObject), null, TranslatorParam, StateParam, Expression.Convert(value, typeof(object)));
    }

    private static StackInvoker ReflectionInvoker(MethodBase method)
    {
        ParameterInfo[] ps = method.GetParameters();
        return (t, L, first, top, target) =>
        {
            var values = new object?[ps.Length];
            int slot = first;
            for (int i = 0; i < ps.Length; i++)
            {
                Type pt = ps[i].ParameterType;
                if (pt.IsByRef)
                {
                    pt = pt.GetElementType()!;
                    if (ps[i].IsOut)
                    {
                        values[i] = pt.IsValueType ? Activator.CreateInstance(pt) : null;
                        continue;
                    }
                }
                values[i] = slot <= top ? t.Convert(L, slot, pt) : ps[i].HasDefaultValue ? ps[i].DefaultValue : null;
                slot++;
            }
            object? result = method is ConstructorInfo c ? c.Invoke(values) : method.Invoke(target, values);
            int n = 0;
            if (method is ConstructorInfo || ((MethodInfo)method).ReturnType != typeof(void))
            {
                t.Push(L, result);
                n++;
            }
            for (int i = 0; i < ps.Length; i++)
            {
                if (ps[i].ParameterType.IsByRef)
                {
                    t.Push(L, values[i]);
                    n++;
                }
            }
            return n;
        };
    }
}
